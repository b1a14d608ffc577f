/*
 * Tests the text input field through simulated frames: the rig feeds pointer position, typed text,
 * keys and clipboard, and the tests read back the text, the focus and the caret's place. A tap on
 * the field gives it focus, which it must have before typing has any effect; Return on a single
 * line, Escape or a press elsewhere ends the edit and calls OnEndEdit. The caret tests work out
 * the expected position from the label's laid-out glyphs, so they follow the font's real widths.
 */
using System.Numerics;
using Lumorin.Engine.Ui;

namespace Lumorin.Engine.Tests.Ui;

public class InputFieldTests
{
    /// <summary>
    /// One input field on its own canvas, with each finished edit collected in Ended. On is a
    /// screen point that hits the field, and Off is one that misses it.
    /// </summary>
    private sealed class Field
    {
        public readonly UiTestRig Rig = new();
        public readonly InputField Input;
        public readonly List<string> Ended = new();
        public readonly Vector2 On, Off;

        public Field(int limit, Func<string, int, char, char>? validator, bool multiLine = false)
        {
            var c = Rig.Canvas("C", 60);
            var bg = UiTestRig.Box("Input", c.Node, Vector2.Zero, new Vector2(100, 100), new Vector2(420, 100));
            var text = new UiNode("Text", bg.Node).AddComponent(new Label { FontSize = 48 });
            if (multiLine)
            {
                text.Wrap = true;
                text.Align = TextAlign.UpperLeft;
            }
            text.Rect.Stretch();
            var caret = new UiNode("Caret", text.Node).AddComponent(new Image());
            Input = bg.Node.AddComponent(new InputField { TextLabel = text, Caret = caret, CharacterLimit = limit, Validator = validator, MultiLine = multiLine });
            Input.OnEndEdit = Ended.Add;
            // Rectangles are laid out once here, so the first tap has real bounds to hit.
            Rig.Sys.Layout();
            On = Rig.Px(new Vector2(300, 150));
            Off = Rig.Px(new Vector2(1500, 900));
        }
    }

    /// <summary>
    /// Shows both powers of a validator: it may change a character, here to upper case, or refuse
    /// it by returning '\0'.
    /// </summary>
    private static char FriendCode(string text, int at, char c) => char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '\0';

    [Fact]
    public void ValidatorTurnsAndRefusesAndTheLimitHolds()
    {
        var f = new Field(7, FriendCode);
        f.Rig.Frame(f.On, false, typed: "ab");
        Assert.Equal("", f.Input.Text); // not focused yet
        f.Rig.Tap(f.On);
        Assert.True(f.Input.IsFocused);
        // The dash and the space are refused and do not use up the limit, which leaves four
        // characters.
        f.Rig.Frame(f.On, false, typed: "ab-1 c");
        Assert.Equal("AB1C", f.Input.Text);
        // Three places are left of seven, so "def" goes in and "gh" is dropped; the typed text is
        // cut, not refused whole.
        f.Rig.Frame(f.On, false, typed: "defgh");
        Assert.Equal("AB1CDEF", f.Input.Text);
        f.Rig.Frame(f.On, false, keys: UiKey.Paste, clipboard: "xyz");
        Assert.Equal("AB1CDEF", f.Input.Text);
        Assert.Equal("AB1CDEF", f.Input.TextLabel!.Text);
    }

    [Fact]
    public void CaretEditingPasteAndEndOfEdit()
    {
        var f = new Field(16, null);
        f.Rig.Tap(f.On);
        f.Rig.Frame(f.On, false, typed: "helo");
        // The caret steps back between 'l' and 'o', so the next letter goes in there and not at
        // the end.
        f.Rig.Frame(f.On, false, keys: UiKey.Left);
        f.Rig.Frame(f.On, false, typed: "l");
        Assert.Equal("hello", f.Input.Text);
        // Home and Delete take the 'h', End and Backspace the 'o': "hello" becomes "ell".
        f.Rig.Frame(f.On, false, keys: UiKey.Home);
        f.Rig.Frame(f.On, false, keys: UiKey.Delete);
        f.Rig.Frame(f.On, false, keys: UiKey.End);
        f.Rig.Frame(f.On, false, keys: UiKey.Backspace);
        Assert.Equal("ell", f.Input.Text);
        // Line breaks in the clipboard are dropped; markup stays literal text.
        f.Rig.Frame(f.On, false, keys: UiKey.Paste, clipboard: "<b>\n!");
        Assert.Equal("ell<b>!", f.Input.Text);
        Assert.False(f.Input.TextLabel!.RichText);
        // An edit restarts the blink with the caret showing, after the last character.
        Assert.True(f.Input.Caret!.Node.Active);
        LaidGlyph last = f.Input.TextLabel.Layout.Glyphs[^1];
        // Advance is given per unit of font size, so it is multiplied by the glyph's size to get
        // the right edge of the last character.
        float end = last.X + f.Input.TextLabel.UsedFont.Advance(last.Codepoint, false) * last.Size;
        // Glyphs are placed in the canvas, the caret relative to the label's left edge, hence the
        // subtraction.
        Assert.Equal(end - f.Input.TextLabel.Rect.Min.X, f.Input.Caret.Rect.AnchoredPosition.X, 2);
        f.Rig.Frame(f.On, false, keys: UiKey.Return);
        Assert.False(f.Input.IsFocused);
        // Return ends the edit once and hands over the final text.
        Assert.Equal(["ell<b>!"], f.Ended);
        // Focus again, then a press elsewhere ends the edit too.
        f.Rig.Tap(f.On);
        f.Rig.Tap(f.Off);
        Assert.False(f.Input.IsFocused);
        Assert.Equal(2, f.Ended.Count);
        // Typing with no focus goes nowhere.
        f.Rig.Frame(f.Off, false, typed: "zz");
        Assert.Equal("ell<b>!", f.Input.Text);
    }

    [Fact]
    public void SettingTextRespectsTheLimit()
    {
        var f = new Field(3, null);
        // The limit also holds for text set by code, with no focus and no typing: the first three
        // characters stay.
        f.Input.Text = "abcdef";
        Assert.Equal("abc", f.Input.Text);
    }

    /// <summary>Types "ab", then one frame with the key (and the clipboard for a paste).</summary>
    [Theory]
    [InlineData(false, UiKey.Return, null, 16, "ab", false)]
    [InlineData(true, UiKey.Return, null, 16, "ab\n", true)]
    [InlineData(true, UiKey.Return, null, 2, "ab", true)] // a line break counts against the limit
    [InlineData(true, UiKey.Escape, null, 16, "ab", false)]
    [InlineData(false, UiKey.Escape, null, 16, "ab", false)]
    [InlineData(false, UiKey.Paste, "1\r\n2\r3\n4\t5", 16, "ab12345", true)]
    [InlineData(true, UiKey.Paste, "1\r\n2\r3\n4\t5", 16, "ab1\n2\n3\n45", true)]
    [InlineData(true, UiKey.Paste, "\n\n\n", 4, "ab\n\n", true)]
    public void ReturnEscapeAndPasteBySingleOrMultiLine(bool multiLine, UiKey key, string? clip, int limit, string text, bool focused)
    {
        // In a multi-line field "\r\n", "\r" and "\n" each become one break, and the tab is
        // dropped, giving "1\n2\n3\n45" from the clipboard. A single-line field drops the breaks
        // as well. With a limit of 4, "ab" leaves room for two of the three pasted breaks.
        var f = new Field(limit, null, multiLine);
        f.Rig.Tap(f.On);
        f.Rig.Frame(f.On, false, typed: "ab");
        f.Rig.Frame(f.On, false, keys: key, clipboard: clip);
        Assert.Equal((text, focused), (f.Input.Text, f.Input.IsFocused));
        Assert.Equal(text, f.Input.TextLabel!.Text);
        // A key that ended the edit has reported it once already; one that kept the focus has
        // reported nothing.
        Assert.Equal(focused ? 0 : 1, f.Ended.Count);
        // A press outside ends a multi-line edit too.
        f.Rig.Tap(f.Off);
        Assert.False(f.Input.IsFocused);
        // One report in either case: the press outside ends an edit still open but does not report
        // a finished one again.
        Assert.Single(f.Ended);
    }

    /// <summary>
    /// "ab\n\ncd" with the caret moved left from the end: it sits on the line of its index, after the
    /// glyph before it or at the start of a line (-1) when a break comes first.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 5)]
    [InlineData(2, 2, -1)]
    [InlineData(3, 1, -1)]
    [InlineData(4, 0, 1)]
    [InlineData(6, 0, -1)]
    public void TheMultiLineCaretFollowsLineBreaks(int left, int line, int after)
    {
        // The indexes are a0, b1, breaks at 2 and 3, c4, d5, and the caret starts at 6. Three
        // steps left give index 3, the start of the empty middle line; four give index 2, just
        // after 'b' on the first line.
        var f = new Field(100, null, true);
        f.Input.Text = "ab\n\ncd";
        f.Rig.Tap(f.On);
        for (int i = 0; i < left; i++)
            f.Rig.Frame(f.On, false, keys: UiKey.Left);
        Label label = f.Input.TextLabel!;
        float x = 0;
        if (after >= 0)
        {
            // SourceIndex is the character's place in the text, which is not its place in the
            // glyph list once characters without a glyph come before it.
            LaidGlyph g = label.Layout.Glyphs.Single(g => g.SourceIndex == after);
            x = g.X + label.UsedFont.Advance(g.Codepoint, false) * g.Size - label.Rect.Min.X;
        }
        Vector2 at = f.Input.Caret!.Rect.AnchoredPosition;
        Assert.Equal(x, at.X, 2);
        Assert.Equal(label.Rect.Size.Y - 48 * line - 24, at.Y, 2);
    }

    [Fact]
    public void AtTheSpaceAWrapDroppedTheCaretStaysAtTheEndOfTheLine()
    {
        var f = new Field(100, null, true);
        f.Input.Text = "wrapping words go on and on";
        var glyphs = f.Input.TextLabel!.Layout.Glyphs;
        // Heights grow upwards, so the first glyph with a lower LineTop begins the second line.
        // FindIndex gives -1 if the text did not wrap, which the next check catches.
        int first = glyphs.FindIndex(g => g.LineTop < glyphs[0].LineTop);
        Assert.True(first > 0);
        LaidGlyph end = glyphs[first - 1], start = glyphs[first];
        Assert.Equal(end.SourceIndex + 2, start.SourceIndex); // the space between has no glyph
        f.Rig.Tap(f.On);
        // Steps back from the end of the text to the index just after the last glyph of the first
        // line, which is the index of the dropped space.
        for (int i = f.Input.Text.Length; i > end.SourceIndex + 1; i--)
            f.Rig.Frame(f.On, false, keys: UiKey.Left);
        Label label = f.Input.TextLabel;
        float x = end.X + label.UsedFont.Advance(end.Codepoint, false) * end.Size - label.Rect.Min.X;
        Assert.Equal(x, f.Input.Caret!.Rect.AnchoredPosition.X, 2);
        // The middle of the first line: half of the 48 line height below its top, relative to the
        // label's bottom.
        Assert.Equal(end.LineTop - 24 - label.Rect.Min.Y, f.Input.Caret.Rect.AnchoredPosition.Y, 2);
        // One step passes the space, and the caret moves from the end of the first line to the
        // start of the second.
        f.Rig.Frame(f.On, false, keys: UiKey.Right);
        Assert.Equal(start.X - label.Rect.Min.X, f.Input.Caret.Rect.AnchoredPosition.X, 2);
        Assert.Equal(start.LineTop - 24 - label.Rect.Min.Y, f.Input.Caret.Rect.AnchoredPosition.Y, 2);
    }
}
