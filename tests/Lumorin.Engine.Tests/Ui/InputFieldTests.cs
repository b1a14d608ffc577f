using System.Numerics;
using Lumorin.Engine.Ui;

namespace Lumorin.Engine.Tests.Ui;

public class InputFieldTests
{
    private sealed class Field
    {
        public readonly UiTestRig Rig = new();
        public readonly InputField Input;
        public readonly List<string> Ended = new();
        public readonly Vector2 On, Off;

        public Field(int limit, Func<string, int, char, char>? validator)
        {
            var c = Rig.Canvas("C", 60);
            var bg = UiTestRig.Box("Input", c.Node, Vector2.Zero, new Vector2(100, 100), new Vector2(420, 100));
            var text = new UiNode("Text", bg.Node).AddComponent(new Label { FontSize = 48 });
            text.Rect.Stretch();
            var caret = new UiNode("Caret", text.Node).AddComponent(new Image());
            Input = bg.Node.AddComponent(new InputField { TextLabel = text, Caret = caret, CharacterLimit = limit, Validator = validator });
            Input.OnEndEdit = Ended.Add;
            Rig.Sys.Layout();
            On = Rig.Px(new Vector2(300, 150));
            Off = Rig.Px(new Vector2(1500, 900));
        }
    }

    private static char FriendCode(string text, int at, char c) => char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '\0';

    [Fact]
    public void ValidatorTurnsAndRefusesAndTheLimitHolds()
    {
        var f = new Field(7, FriendCode);
        f.Rig.Frame(f.On, false, typed: "ab");
        Assert.Equal("", f.Input.Text); // not focused yet
        f.Rig.Tap(f.On);
        Assert.True(f.Input.IsFocused);
        f.Rig.Frame(f.On, false, typed: "ab-1 c");
        Assert.Equal("AB1C", f.Input.Text);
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
        f.Rig.Frame(f.On, false, keys: UiKey.Left);
        f.Rig.Frame(f.On, false, typed: "l");
        Assert.Equal("hello", f.Input.Text);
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
        float end = last.X + f.Input.TextLabel.UsedFont.Advance(last.Codepoint, false) * last.Size;
        Assert.Equal(end - f.Input.TextLabel.Rect.Min.X, f.Input.Caret.Rect.AnchoredPosition.X, 2);
        f.Rig.Frame(f.On, false, keys: UiKey.Return);
        Assert.False(f.Input.IsFocused);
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
        f.Input.Text = "abcdef";
        Assert.Equal("abc", f.Input.Text);
    }
}
