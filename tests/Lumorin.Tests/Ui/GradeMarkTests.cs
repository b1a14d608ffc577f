using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Ui;
using static Lumorin.Tests.Ui.ColourVision;

namespace Lumorin.Tests.Ui;

/// <summary>The grades told apart by shape and text as well as colour, and the safe palette seen with each colour-vision deficiency.</summary>
[Collection("Game")]
public sealed class GradeMarkTests : IDisposable
{
    private static readonly Theme Palette = Theme.From(["#ff7a59", "#3b1b4a", "#00ff00", "#5c2a6e", "#0000ff"]);
    private static readonly Grade[] Grades = [Grade.Perfect, Grade.Great, Grade.Good];

    private readonly DataFolderScope _data = new();

    public void Dispose() => _data.Dispose();

    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    [Theory]
    [InlineData(Grade.Perfect, 30.0, false, "PERFECT", "★", "#00ff00")]
    [InlineData(Grade.Great, 30.0, false, "GREAT", "◆", "#4fdcb0")]
    [InlineData(Grade.Good, 90.0, false, "GOOD", "●", "#0000ff")]
    [InlineData(Grade.Perfect, 30.0, true, "PERFECT", "★", "#ffe066")]
    [InlineData(Grade.Perfect, 2.0, true, "JUST PERFECT", "★", "#ffe066")]
    [InlineData(Grade.Great, 30.0, true, "GREAT", "◆", "#4aa8ff")]
    [InlineData(Grade.Good, 90.0, true, "GOOD", "●", "#e85d75")]
    public void TheHudJudgementCarriesItsGradesShapeLeftOfTheWordInOneColour(Grade grade, double offsetMs, bool safe, string word, string mark, string colour)
    {
        Settings.SafeGradeColours = safe;
        var sys = new UiSystem();
        var hud = new Hud(sys.Root, Palette, null, null);
        sys.Layout();
        hud.ShowJudge(grade, offsetMs, 500, 400);
        // A just perfect stays in the safe colour rather than flashing through the stage's.
        hud.Tick(0.05f);
        sys.Layout();
        Label judge = hud.Root.FindDeep("Judge")!.GetComponent<Label>()!, shape = hud.Root.FindDeep("JudgeMark")!.GetComponent<Label>()!;
        Assert.Equal((word, mark), (judge.Text, shape.Text));
        Assert.Equal(Rgb(Theme.Hex(colour)), Rgb(judge.Color));
        Assert.Equal(judge.Color, shape.Color);
        Assert.True(shape.Rect.AnchoredPosition.X + 30 < -judge.Layout.Extent.X / 2 + 1, "the shape sits clear of the word, on its left");
    }

    [Fact]
    public void TheClearsCountsNameEachGradeWithItsShape()
    {
        var s = new RhythmScore();
        foreach (int offset in (ReadOnlySpan<int>)[0, 0, 0, 50, 100, 100])
            s.Add(offset);
        var screen = new ClearScreen(new UiSystem().Root, new LevelDef { Id = "s", Name = "Sunrise" }, s, 3, 1, false, true,
            null, null, null, null, [], null, "", "");
        Assert.StartsWith("★ Perfect 3   ◆ Great 1   ● Good 2   Max combo",
            screen.Root.FindDeep("Counts")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
    }

    // Sharma, Wu and Dalal's first test pair: the difference measure itself is right.
    [Fact]
    public void TheColourDifferenceMatchesItsPublishedTestPair() =>
        Assert.Equal(2.0425, Ciede2000((50, 2.6772, -79.7751), (50, 0, -82.7485)), 4);

    /// <summary>
    /// The HUD in a real window shows each grade in the safe palette; the shape's pixels, read back
    /// and seen with each deficiency, stay at least <see cref="MinDifference"/> CIEDE2000 apart. 20 is
    /// ten times the just-noticeable difference: a mark seen for a quarter of a second among the
    /// effects must read at a glance, not side by side.
    /// </summary>
    [WindowFact]
    public void TheSafePaletteKeepsTheGradesApartWithEachColourVisionDeficiency()
    {
        const double MinDifference = 20;
        Settings.SafeGradeColours = true;
        Window.Open(1280, 720, "grade colours");
        try
        {
            var loop = new GameLoop();
            loop.Scene.Create("Camera").Add<Camera>().Background = new Colour(0.1f, 0.05f, 0.15f, 1);
            var sys = UiHost.Ensure(loop);
            var hud = new Hud(sys.Root, Palette, null, null);
            var seen = new List<(byte R, byte G, byte B)>();
            foreach (Grade g in Grades)
            {
                hud.ShowJudge(g, 30, 640, 360);
                byte[] px = [];
                int w = 0, h = 0;
                loop.AddFrameEnd(() => px = Screen.ReadRgba(out w, out h));
                for (int i = 0; i < 3; i++)
                {
                    hud.Tick(1 / 60f);
                    loop.Step(1 / 60f);
                }
                seen.Add(MarkFill(px, w, h, hud.Root.FindDeep("JudgeMark")!.GetComponent<Label>()!, hud.Root.GetComponent<Canvas>()!));
            }
            foreach (Deficiency d in Enum.GetValues<Deficiency>())
            {
                for (int i = 0; i < 3; i++)
                {
                    for (int j = i + 1; j < 3; j++)
                    {
                        double diff = Difference(seen[i], seen[j], d);
                        Assert.True(diff >= MinDifference, $"{Grades[i]} and {Grades[j]} are {diff:0.0} apart with {d}");
                    }
                }
            }
        }
        finally
        {
            Window.Close();
        }
    }

    /// <summary>The most saturated pixel inside the shape's glyph: its fill, away from the dark outline.</summary>
    private static (byte R, byte G, byte B) MarkFill(byte[] px, int w, int h, Label mark, Canvas canvas)
    {
        var boxes = new List<GlyphBox>();
        mark.GlyphBoxes(canvas.ScaleFactor, boxes);
        Assert.NotEmpty(boxes);
        float s = canvas.ScaleFactor;
        Vector2 a = Vector2.Transform(boxes[0].Min, mark.Rect.ToCanvas), b = Vector2.Transform(boxes[0].Max, mark.Rect.ToCanvas);
        int x0 = (int)(MathF.Min(a.X, b.X) * s), x1 = (int)(MathF.Max(a.X, b.X) * s);
        int y0 = (int)(h - MathF.Max(a.Y, b.Y) * s), y1 = (int)(h - MathF.Min(a.Y, b.Y) * s);
        (byte R, byte G, byte B) best = (0, 0, 0);
        int bestScore = -1;
        for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
            {
                int o = (y * w + x) * 4;
                byte r = px[o], g = px[o + 1], bl = px[o + 2];
                int score = Math.Max(r, Math.Max(g, bl)) + (Math.Max(r, Math.Max(g, bl)) - Math.Min(r, Math.Min(g, bl)));
                if (score > bestScore)
                {
                    bestScore = score;
                    best = (r, g, bl);
                }
            }
        }
        Assert.True(bestScore > 200, "the shape was drawn");
        return best;
    }
}
