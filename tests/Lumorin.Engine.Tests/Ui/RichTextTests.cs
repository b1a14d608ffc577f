/*
 * Checks that RichText.Parse splits marked-up text into runs with a colour and a bold flag, and
 * that malformed tags stay visible as text. Runs hold positions in the source string, so the Parse
 * helper cuts their text out by Start and Length. It gives a colour as six hex digits, or a dash
 * where none is set.
 */
using System.Numerics;
using Lumorin.Engine.Ui;

namespace Lumorin.Engine.Tests.Ui;

public class RichTextTests
{
    private static readonly Vector4 _teal = new(0x2e / 255f, 0xc4 / 255f, 0xb6 / 255f, 1);

    private static List<(string Text, string Colour, bool Bold)> Parse(string s)
    {
        var runs = new List<RichRun>();
        RichText.Parse(s, runs);
        return runs.Select(r => (s.Substring(r.Start, r.Length), r.HasColor ? Hex(r.Color) : "-", r.Bold)).ToList();
    }

    /// <summary>
    /// Rounds before the cast, because a product that lands just under 46 would otherwise be cut to
    /// 45. Alpha is left out.
    /// </summary>
    private static string Hex(Vector4 c) =>
        $"{(int)MathF.Round(c.X * 255):x2}{(int)MathF.Round(c.Y * 255):x2}{(int)MathF.Round(c.Z * 255):x2}";

    [Fact]
    public void RaceDeltaAndNestedTags()
    {
        Assert.Equal([("▲3", "2ec4b6", false)], Parse("<color=#2ec4b6>▲3</color>"));
        // A closing tag restores the enclosing state: d is red again and no longer bold. The short
        // form #0f0 doubles its digits to 00ff00.
        Assert.Equal(
            [("a", "-", false), ("b", "ff0000", false), ("c", "00ff00", true), ("d", "ff0000", false), ("e", "-", false)],
            Parse("a<color=#ff0000>b<b><color=#0f0>c</color></b>d</color>e"));
        var runs = new List<RichRun>();
        RichText.Parse("<color=#2ec4b6>x</color>", runs);
        Assert.Equal(_teal, runs[0].Color);
    }

    [Theory]
    [InlineData("<color=#zzzzzz>x</color>", "<color=#zzzzzz>x</color>")] // bad colour: both tags stay text
    [InlineData("a</color>b", "a</color>b")]                            // closing with nothing open
    [InlineData("<color=#fff>open to the end", "open to the end")]      // left open: runs to the end
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<<b>x</b>", "<x")]
    [InlineData("trailing <", "trailing <")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]       // names are not colours here
    [InlineData("", "")]
    public void MalformedTagsAreDrawnAsText(string input, string visible)
    {
        Assert.Equal(visible, string.Concat(Parse(input).Select(r => r.Text)));
    }

    [Fact]
    public void DeepNestingNeverThrows()
    {
        string s = string.Concat(Enumerable.Repeat("<color=#123456>", 40)) + "x" + string.Concat(Enumerable.Repeat("</color>", 40));
        var runs = Parse(s);
        // The 40 tags share one colour, so x comes out as 123456 whichever of them is in force.
        Assert.Contains(runs, r => r.Text == "x" && r.Colour == "123456");
    }
}
