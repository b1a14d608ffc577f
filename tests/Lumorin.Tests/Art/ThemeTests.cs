/*
 * Pins down how hex strings turn into colours and how a stage's palette overrides the five slots
 * of a theme. The palette and default tests build their expected colours with Theme.Hex, so they
 * mean something only while the two hex tests pass.
 */
using Lumorin.Art;
using Lumorin.Engine.Graphics;

namespace Lumorin.Tests.Art;

public class ThemeTests
{
    private static readonly Colour _magenta = new(1, 0, 1, 1);

    /// <summary>
    /// In the short form each digit is doubled, so "#f0a8" reads as ff, 00, aa, 88, which is 255,
    /// 0, 170, 136. Without alpha digits the colour is opaque.
    /// </summary>
    [Theory]
    [InlineData("#ff7a59", 255, 122, 89, 255)]
    [InlineData("#FF7A59", 255, 122, 89, 255)]
    [InlineData("#1d102680", 29, 16, 38, 128)]
    [InlineData("#f0a", 255, 0, 170, 255)]
    [InlineData("#f0a8", 255, 0, 170, 136)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    public void HexReadsLongAndShortForms(string s, int r, int g, int b, int a) =>
        Assert.Equal(new Colour(r / 255f, g / 255f, b / 255f, a / 255f), Theme.Hex(s));

    /// <summary>
    /// Nothing is trimmed or guessed: 1, 2, 5 or 9 characters after the hash, a stray space, a sign
    /// or a missing hash each give magenta, and null does so without throwing.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("ff7a59")]
    [InlineData("red")]
    [InlineData("#ff7a5")]
    [InlineData("#ff7a5g")]
    [InlineData("#ff7a5900a")]
    [InlineData("#ff")]
    [InlineData(" #ff7a59")]
    [InlineData("#ff7a59 ")]
    [InlineData("#+f7a59")]
    public void HexTurnsAnythingElseMagenta(string? s) => Assert.Equal(_magenta, Theme.Hex(s));

    [Fact]
    public void DefaultsAndSharedColours()
    {
        var t = new Theme();
        Assert.Equal(Theme.Hex("#ff7a59"), t.Accent);
        Assert.Equal(Theme.Hex("#3b1b4a"), t.Deep);
        Assert.Equal(Theme.Hex("#ffd166"), t.Highlight);
        Assert.Equal(Theme.Hex("#5c2a6e"), t.Ground);
        Assert.Equal(Theme.Hex("#ffb4a2"), t.Light);
        Assert.Equal(Theme.Hex("#1d1026"), Theme.Ink);
        Assert.Equal(Theme.Hex("#fff6e6"), Theme.Cream);
        Assert.Equal(Theme.Hex("#4fdcb0"), Theme.Mint);
    }

    /// <summary>
    /// The order is the palette's own order, as the test below compares slot by slot.
    /// </summary>
    private static Colour[] Slots(Theme t) => [t.Accent, t.Deep, t.Highlight, t.Ground, t.Light];

    /// <summary>
    /// Absent entries keep the default and those past the fifth are dropped. An unreadable entry
    /// turns its slot magenta instead of keeping the default; "bad" has no hash, so Hex makes the
    /// expected magenta from it.
    /// </summary>
    public static TheoryData<string[]?, string[]> Palettes => new()
    {
        { null, ["#ff7a59", "#3b1b4a", "#ffd166", "#5c2a6e", "#ffb4a2"] },
        { [], ["#ff7a59", "#3b1b4a", "#ffd166", "#5c2a6e", "#ffb4a2"] },
        { ["#112233"], ["#112233", "#3b1b4a", "#ffd166", "#5c2a6e", "#ffb4a2"] },
        { ["#111", "#222", "#333"], ["#111", "#222", "#333", "#5c2a6e", "#ffb4a2"] },
        { ["#111", "#222", "#333", "#444", "#555", "#666", "#777"], ["#111", "#222", "#333", "#444", "#555"] },
        { ["#111", "sunset", "#333", "123456"], ["#111", "bad", "#333", "bad", "#ffb4a2"] },
    };

    [Theory]
    [MemberData(nameof(Palettes))]
    public void FromOverridesTheLeadingSlotsInOrder(string[]? pal, string[] expected)
    {
        var t = Theme.From(pal);
        Assert.Equal(expected.Select(Theme.Hex), Slots(t));
    }

    [Fact]
    public void ThemesDoNotShareState()
    {
        // The override comes first, so a default kept in shared state would already be black when
        // the second theme is made.
        var a = Theme.From(["#000000"]);
        var b = new Theme();
        Assert.NotEqual(a.Accent, b.Accent);
    }
}
