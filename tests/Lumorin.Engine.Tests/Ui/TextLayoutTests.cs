/*
 * Checks how labels turn text into placed glyphs: font coverage, tags, wrapping, best fit,
 * alignment and line spacing. MakeLabel puts a label of a fixed size on a rig's canvas and runs
 * the layout pass, so the rectangle has its size before the text is measured. The tests then
 * change the label's properties and read Label.Layout again, which must reflect each change
 * without another pass by the system. Glyph positions are in the label's own units with y upwards,
 * so earlier lines have the larger LineTop.
 */
using System.Numerics;
using Lumorin.Engine.Ui;

namespace Lumorin.Engine.Tests.Ui;

public class TextLayoutTests
{
    /// <summary>
    /// Each call adds another canvas to the rig, so one test can compare several labels. Anchoring
    /// at zero also puts the pivot at the lower-left corner, which the alignment figures below rely
    /// on.
    /// </summary>
    private static Label MakeLabel(UiTestRig rig, string text, Vector2 size, int fontSize = 40)
    {
        var c = rig.Canvas("C", 50);
        var n = new UiNode("L", c.Node);
        n.Rect.Place(Vector2.Zero, new Vector2(100, 100), size);
        var l = n.AddComponent(new Label { Text = text, FontSize = fontSize });
        rig.Sys.Layout();
        return l;
    }

    [Fact]
    public void TheFontDrawsTheGameSymbolsAndHangul()
    {
        UiFont font = UiFont.Default;
        Assert.True(font.HasFontFiles, "the set-up installs the UI fonts");
        foreach (char c in "♪▲▼·…−▶한국")
        {
            var g = font.Glyph(c, false, 64);
            Assert.True(g.PixelSize > 0 && g.Width > 0, "no glyph for " + c);
        }
    }

    [Fact]
    public void NoBreakSpacesTakeRoomLikeTheSpace()
    {
        UiFont font = UiFont.Default;
        float space = font.Advance(' ', false);
        // French sets off "!" and groups digits with U+202F, Russian groups digits with U+00A0.
        Assert.Equal(space, font.Advance('\u00a0', false), 3);
        Assert.InRange(font.Advance('\u202f', true), 0.2f * space, 0.9f * space);
        var rig = new UiTestRig();
        // The same digits with and without the separator: the narrow space has to add width in a
        // finished line, not just in the font's table.
        Assert.True(MakeLabel(rig, "84\u202f000", new Vector2(600, 80)).Layout.Extent.X > MakeLabel(rig, "84000", new Vector2(600, 80)).Layout.Extent.X);
    }

    [Fact]
    public void CopiedTextsAreLaidOutAgainOnlyWhenTheyChangeAndNeedNoNewBufferOnceWarm()
    {
        var rig = new UiTestRig();
        var l = MakeLabel(rig, "start", new Vector2(600, 80));
        Span<char> digits = stackalloc char[32];
        "<color=#ff0000>12,345</color>".AsSpan().CopyTo(digits);
        // The opening tag takes 15 characters, the number 6 and the closing tag 8, so 29 of the 32
        // are text. Index 15, changed further down, is the number's first digit.
        l.SetText(digits[..29]);
        Assert.Equal("12,345", l.Layout.VisibleText());
        Assert.True(l.Layout.Glyphs[0].HasColor);
        Assert.Equal("<color=#ff0000>12,345</color>", l.Text);

        // The caller's buffer is copied: changing it afterwards changes nothing shown.
        digits[15] = '9';
        Assert.Equal("12,345", l.Layout.VisibleText());

        // The counting loop ends on 99 too, so the glyph kept here must equal the one found after
        // it.
        l.SetText("99");
        var first = l.Layout.Glyphs[0];
        // Numbers from 10 to 99 fill both characters each time, so no digit of an earlier number
        // is left behind.
        char[] b = new char[2];
        void Count()
        {
            for (int i = 10; i < 100; i++)
            {
                i.TryFormat(b, out _);
                l.SetText(b);
                // Reading Layout makes the measurement cover laying the text out as well as
                // copying it.
                _ = l.Layout;
            }
        }
        Count(); // the first pass meets each digit's glyph for the first time
        // Counts only what this thread allocates, so work on other threads cannot disturb the
        // expected zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Count();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("99", l.Layout.VisibleText());
        Assert.Equal(first, l.Layout.Glyphs[0]);

        l.Text = "back to a string";
        Assert.Equal("back to a string", l.Layout.VisibleText());
    }

    /// <summary>
    /// Glyphs that share a LineTop form a line, and the groups keep the order in which the glyphs
    /// first appear.
    /// </summary>
    private static List<string> Lines(TextLayout layout) =>
        [.. layout.Glyphs.GroupBy(g => g.LineTop).Select(line => string.Concat(line.Select(g => char.ConvertFromUtf32(g.Codepoint))))];

    [Theory]
    // Chinese and Japanese have no spaces: they break between characters, never before a closing mark.
    [InlineData("あ。あ、あ！あ。あ、あ！あ。あ、あ！あ。あ、あ！あ。あ、あ！", true)]
    [InlineData("只有不失误的通关才计入周榜和月榜，精选关卡的第一名将获得皇冠。", true)]
    // A Latin word inside them stays whole; Korean still breaks at its spaces only.
    [InlineData("Googleでサインインすると、Googleアカウントに記録がひもづきます。", true)]
    [InlineData("한국어 문장은 띄어쓰기에서만 줄이 바뀝니다 정말로 그래요", false)]
    public void TextWithoutSpacesWrapsBetweenItsCharacters(string text, bool ideographic)
    {
        var rig = new UiTestRig();
        var l = MakeLabel(rig, text, new Vector2(260, 1000), 30);
        l.Wrap = true;
        List<string> lines = Lines(l.Layout);
        Assert.True(lines.Count > 2, "the text wraps: " + string.Join(" | ", lines));
        Assert.True(l.Layout.Extent.X <= 260.01f, "every line fits");
        // A break swallows its space, so spaces are left out on both sides; no other character may
        // be lost, doubled or moved.
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        foreach (string line in lines.Skip(1))
        {
            Assert.DoesNotContain(line[0], "、。，！");
            // Either start would mean that "Google" had been split.
            Assert.False(line.StartsWith("oogle", StringComparison.Ordinal) || line.StartsWith("gle", StringComparison.Ordinal), line);
        }
        // Every Korean line has to begin with a complete word of the source; a break inside a word
        // would leave a fragment that is not in the list.
        if (!ideographic)
            Assert.All(lines, line => Assert.Contains(line.Split(' ')[0], text.Split(' ')));
    }

    [Fact]
    public void BestFitTakesTheLargestSizeThatFits()
    {
        var rig = new UiTestRig();
        var l = MakeLabel(rig, "A very long stage name that shrinks to fit in the box nicely", new Vector2(394, 84));
        l.Wrap = true;
        l.BestFit = true;
        l.MinSize = 22;
        l.MaxSize = 34;
        TextLayout layout = l.Layout;
        int fit = layout.FontSize;
        // The upper bound is one below MaxSize, so this text must really have been shrunk.
        Assert.InRange(fit, 22, 33);
        Assert.True(layout.Extent.X <= 394.01f && layout.Extent.Y <= 84.01f);
        // One size up would not fit.
        l.MinSize = l.MaxSize = fit + 1;
        Assert.True(l.Layout.Extent.X > 394.01f || l.Layout.Extent.Y > 84.01f);
        // Short text takes the maximum.
        l.MinSize = 22;
        l.MaxSize = 34;
        l.Text = "Go";
        Assert.Equal(34, l.Layout.FontSize);
        // Text that never fits stops at the minimum.
        l.Text = string.Concat(Enumerable.Repeat("word ", 80));
        Assert.Equal(22, l.Layout.FontSize);
    }

    [Fact]
    public void WrapBreaksAtSpacesAndAlignmentPlacesLines()
    {
        var rig = new UiTestRig();
        var l = MakeLabel(rig, "one two three four five six", new Vector2(200, 300), 40);
        Assert.Equal(1, l.Layout.LineCount); // free overflow by default
        l.Wrap = true;
        TextLayout t = l.Layout;
        // The text has 27 characters including 5 spaces; broken into three lines it would keep 25
        // glyphs.
        Assert.True(t.LineCount >= 2);
        // Each break swallows the space it broke at.
        Assert.Equal(27 - (t.LineCount - 1), t.Glyphs.Count);
        // Advance is per unit of font size, so multiplying by the glyph's size gives its right
        // edge. Only a space may hang over the edge.
        foreach (LaidGlyph g in t.Glyphs)
            Assert.True(g.X + l.UsedFont.Advance(g.Codepoint, false) * g.Size <= 200.01f || g.Codepoint == ' ');
        // Local units with the pivot at the lower-left: the rectangle is (0, 0)–(200, 300).
        float lineTop = t.Glyphs[0].LineTop;
        // Before an alignment is chosen, the first line starts above the middle but below the top
        // edge at 300 that UpperLeft gives.
        Assert.InRange(lineTop, 150, 290);
        l.Align = TextAlign.UpperLeft;
        Assert.Equal(300, l.Layout.Glyphs[0].LineTop, 2);
        Assert.Equal(0, l.Layout.Glyphs[0].X, 2);
        l.Align = TextAlign.LowerRight;
        LaidGlyph last = l.Layout.Glyphs[^1];
        float right = last.X + l.UsedFont.Advance(last.Codepoint, false) * last.Size;
        Assert.Equal(200, right, 1);
        Assert.Equal(40, last.LineTop, 1); // one line height above the bottom
    }

    [Fact]
    public void ColourTagsColourTheirGlyphsAndLineSpacingSpreadsLines()
    {
        var rig = new UiTestRig();
        var l = MakeLabel(rig, "x<color=#2ec4b6>▲3</color>\ny", new Vector2(400, 200), 30);
        var g = l.Layout.Glyphs;
        // The tags and the line break yield no glyphs, so index 3 is the "y" on the second line.
        Assert.Equal("x▲3y", l.Layout.VisibleText());
        Assert.False(g[0].HasColor);
        Assert.True(g[1].HasColor && g[2].HasColor);
        // Taken before the spacing changes; being a distance between line tops, it should grow by
        // exactly the factor 1.5.
        float gap = g[0].LineTop - g[3].LineTop;
        l.LineSpacing = 1.5f;
        var g2 = l.Layout.Glyphs;
        Assert.Equal(gap * 1.5f, g2[0].LineTop - g2[3].LineTop, 2);
    }
}
