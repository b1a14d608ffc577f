/*
 * Builds a whole comparison from one GhostDiff.Result in the constructor: the chart and the marks
 * are painted once as pictures, and labels, badges and loss lines are laid over and around them.
 * Two y directions meet here: painters count up from a picture's bottom edge, while UI elements
 * sit at negative offsets down from the top left. Curve, marks, axis labels and badges line up
 * because they share XOf and YOf with the same width and top, so a change of scale must reach them
 * all. After construction, Tick drives the keyboard focus and Destroy releases the pictures.
 */
using System.Globalization;
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Lang;

namespace Lumorin.Ui;

/// <summary>
/// The clear's comparison with the ghost it raced: the points ahead or behind over the stage,
/// every take-off of both runs marked by its grade, and the three biggest losses named. Opened
/// over the clear screen; Back or the back key closes it.
/// </summary>
public sealed class CompareScreen : GameScreen
{
    public const int LossesShown = 3;

    /// <summary>
    /// Layout in UI units from the safe area's top left, with y counted downwards: the chart covers
    /// x 290 to 1820 and y 240 to 640, and the lanes start at 696.
    /// </summary>
    private const float LeftX = 100, ChartX = 290, ChartW = 1530, ChartTop = 240, ChartH = 400, LaneH = 46;
    private const float LanesTop = ChartTop + ChartH + 56;

    /// <summary>
    /// Used for node names, hex digits and the figures on the gap axis, so those stay the same in
    /// every language; the amounts in sentences go through Tr instead.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly Vector4 Behind = Theme.Hex("#ff8a80");
    private static readonly Vector4 Ahead = Theme.Mint;

    private readonly KeyboardFocus _focus = new();
    private readonly PaintedPictures _pictures = new();
    private readonly List<GhostDiff.Row> _losses;

    /// <summary>
    /// The losses and the scale are worked out before anything is drawn, since badges and list need
    /// the first, and chart, axis and badges the second. The badges are added after the chart
    /// picture so that they lie over it.
    /// </summary>
    public CompareScreen(UiNode parent, string stageName, string ghostName, int stageWidth, GhostDiff.Result diff)
    {
        ArgumentNullException.ThrowIfNull(diff);
        (Root, RectTransform safe, Button close) = OverlayFrame.Build(parent, "CompareScreen", Tr.Get("compare.compare"), Tr.Get("compare.back"), Close);
        // The only button is the one in focus: a solid face keeps its text readable inside the ring.
        if (close.Target is Image face)
            face.Color = Ui.Cream;
        if (close.Node.FindDeep("Label")?.GetComponent<Label>() is { } caption)
            caption.Color = Ui.Ink;
        _focus.Add(close);
        UiNode s = safe.Node;
        // At least 1, because XOf divides by it.
        int width = Math.Max(1, stageWidth);
        _losses = GhostDiff.BiggestLosses(diff, LossesShown);
        // The scale is symmetric: the largest gap in either direction sets it, rounded by
        // NiceAbove. A comparison with no rows gets 1000, as Max would throw on an empty list and
        // YOf needs a divisor.
        long top = PlotScale.NiceAbove(diff.Rows.Count == 0 ? 1000 : diff.Rows.Max(r => Math.Abs(r.Gap)));

        Text(s, "Summary", Summary(stageName, ghostName, diff), 34, Ui.Cream, new Vector2(LeftX, -160), new Vector2(ChartX + ChartW - LeftX, 56),
            TextAlign.MiddleLeft);
        _pictures.Show(s, "Chart", PaintChart(diff, width, top), TopLeft, new Vector2(ChartX, -ChartTop), new Vector2(ChartW, ChartH));
        YLabels(s, top);
        XLabels(s, width);
        LossBadges(s, width, top);

        Lane(s, Tr.Get("compare.you"), 0);
        Lane(s, ghostName, 1);
        _pictures.Show(s, "Marks", PaintMarks(diff, width), TopLeft, new Vector2(ChartX, -LanesTop), new Vector2(ChartW, 2 * LaneH));
        var legend = Text(s, "Legend", Legend(), 28, Ui.Cream, new Vector2(ChartX, -(LanesTop + 2 * LaneH + 8)), new Vector2(ChartW, 40), TextAlign.MiddleLeft);
        // Text turns markup off, so it is turned on again here for the colour tags. The legend
        // holds grade names and marks, no player's text.
        legend.RichText = true;

        float y = LanesTop + 2 * LaneH + 64;
        // With no losses this line carries the message itself and the loop below adds nothing;
        // otherwise it is the heading over the numbered lines, whose numbers match the badges on
        // the chart.
        Text(s, "LossesTitle", _losses.Count == 0 ? Tr.Get("compare.no_losses", ("name", ghostName)) : Tr.Get("compare.biggest_losses"),
            32, Ui.Yellow, new Vector2(LeftX, -y), new Vector2(ChartX + ChartW - LeftX, 46), TextAlign.MiddleLeft);
        for (int i = 0; i < _losses.Count; i++)
        {
            Text(s, "Loss" + (i + 1), (i + 1).ToString(Inv) + "   " + LossText(_losses[i]), 32, Ui.Cream,
                new Vector2(LeftX + 20, -(y + 52 + i * 50)), new Vector2(ChartX + ChartW - LeftX - 20, 46), TextAlign.MiddleLeft);
        }
    }

    private static Vector2 TopLeft => new(0, 1);

    /// <summary>The losses named below the chart, biggest first.</summary>
    public IReadOnlyList<GhostDiff.Row> Losses => _losses;

    public static string Summary(string stageName, string ghostName, GhostDiff.Result diff)
    {
        ArgumentNullException.ThrowIfNull(diff);
        long gap = diff.FinalGap;
        // The wording says which side leads, so the points are given without a sign; a gap of 0
        // has its own text.
        string standing = gap > 0 ? Tr.Get("compare.ahead", ("points", Tr.Whole(Math.Abs(gap))))
            : gap < 0 ? Tr.Get("compare.behind", ("points", Tr.Whole(Math.Abs(gap)))) : Tr.Get("compare.level");
        return Tr.Get("compare.summary", ("stage", stageName), ("mine", Tr.Whole(diff.MineScore)), ("name", ghostName), ("theirs", Tr.Whole(diff.GhostScore)), ("standing", standing));
    }

    /// <summary>"−840 at tile 212: Good instead of Perfect", in the language in use; equal grades name both offsets.</summary>
    public static string LossText(GhostDiff.Row row)
    {
        // Widened to long before Math.Abs, which would overflow on the lowest int. A zero change
        // is written with a plus.
        string amount = (row.Delta < 0 ? "\u2212" : "+") + Math.Abs((long)row.Delta).ToString(Tr.Culture);
        // A row may lack one run's take-off. When Mine is missing Ghost must be there, because its
        // grade is read without a check; when both exist and the grades match, the offsets in
        // milliseconds tell them apart.
        string what;
        if (row.Mine is not { } m)
            what = Tr.Get("compare.not_judged", ("theirs", GradeName(row.Ghost!.Value.Grade)));
        else if (row.Ghost is not { } g)
            what = Tr.Get("compare.other_not_judged", ("mine", GradeName(m.Grade)));
        else if (m.Grade == g.Grade)
            what = Tr.Get("compare.same_grade", ("grade", GradeName(m.Grade)), ("mine", GhostDiff.Ms(m.OffsetMs)), ("theirs", GhostDiff.Ms(g.OffsetMs)));
        else
            what = Tr.Get("compare.instead_of", ("mine", GradeName(m.Grade)), ("theirs", GradeName(g.Grade)));
        return Tr.Get("compare.loss", ("amount", amount), ("tile", row.Tile), ("what", what));
    }

    /// <summary>
    /// Any grade other than Perfect and Great reads as Good, the same fallback Mark uses for its
    /// dot.
    /// </summary>
    public static string GradeName(Grade grade) => Tr.Get(grade switch
    {
        Grade.Perfect => "grade.perfect",
        Grade.Great => "grade.great",
        _ => "grade.good",
    });

    public override bool Back()
    {
        Close();
        return true;
    }

    public override void Tick(float dt)
    {
        if (Root.ActiveInTree)
            _focus.Tick();
    }

    /// <summary>
    /// The painted pictures are held by this screen's own PaintedPictures, so they are released
    /// here along with the screen.
    /// </summary>
    public override void Destroy()
    {
        base.Destroy();
        _pictures.Release();
    }

    /// <summary>
    /// Centre of a tile in chart pixels: with 100 tiles, tile 0 lands at 7.65 and tile 99 at
    /// 1522.35. Tiles outside the stage are held at the chart's edges.
    /// </summary>
    private static float XOf(int tile, int width) => Math.Clamp((tile + 0.5f) / width, 0, 1) * ChartW;

    /// <summary>
    /// Height above the chart's bottom edge, with 0 in the middle and 12 pixels kept free at either
    /// end: for a top of 1000, a gap of 500 gives 294 and -1000 gives 12. The division is done in
    /// double, as whole numbers would drop the fraction.
    /// </summary>
    private static float YOf(long gap, long top) => ChartH / 2 + (float)(gap / (double)top) * (ChartH / 2 - 12);

    /// <summary>The gap as a step over the stage: even until a take-off, then the new standing until the next.</summary>
    private static Painter PaintChart(GhostDiff.Result diff, int width, long top)
    {
        var p = new Painter((int)ChartW, (int)ChartH);
        p.RoundRect(0, 0, ChartW, ChartH, 18, Theme.Hex("#2a1238").WithAlpha(0.8f));
        float zero = YOf(0, top);
        // Faint guides at half the scale, above and below zero.
        foreach (float g in (ReadOnlySpan<float>)[YOf(top / 2, top), YOf(-top / 2, top)])
            p.Polyline([new(8, g), new(ChartW - 8, g)], 1.5f, Theme.Cream.WithAlpha(0.12f));

        var line = new List<Vector2> { new(0, zero) };
        long gap = 0;
        float x = 0;
        // Rows must come in tile order, since x moves from one to the next. Each adds two points
        // at the same x, the old standing and then the new one, which makes the upright edge of
        // the step; the band before it is filled with the old gap.
        foreach (GhostDiff.Row r in diff.Rows)
        {
            float nx = XOf(r.Tile, width);
            Band(p, x, nx, zero, YOf(gap, top), gap);
            line.Add(new Vector2(nx, YOf(gap, top)));
            gap = r.Gap;
            line.Add(new Vector2(nx, YOf(gap, top)));
            x = nx;
        }
        // Carries the last standing on to the right edge. Without rows the gap is still 0, so no
        // band is filled and the line runs flat along zero.
        Band(p, x, ChartW, zero, YOf(gap, top), gap);
        line.Add(new Vector2(ChartW, YOf(gap, top)));
        // Drawn after the bands, so the zero line and the step stay clear on top of the tint.
        p.Polyline([new(0, zero), new(ChartW, zero)], 2, Theme.Cream.WithAlpha(0.45f));
        p.Polyline(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(line), 3.5f, Theme.Cream);
        return p;
    }

    /// <summary>The area between the zero line and the standing, mint ahead and coral behind.</summary>
    private static void Band(Painter p, float x0, float x1, float zero, float y, long gap)
    {
        if (gap == 0 || x1 <= x0)
            return;
        Colour c = (gap > 0 ? Ahead : Behind) with { W = 0.35f };
        // Behind, y lies below zero, so the two are sorted first. Both ranges leave out their end
        // pixel: neighbouring bands meet at the same rounded x, and a shared column would be
        // blended twice and show darker.
        int ya = (int)MathF.Round(MathF.Min(zero, y)), yb = (int)MathF.Round(MathF.Max(zero, y));
        for (int px = (int)MathF.Round(x0); px < (int)MathF.Round(x1); px++)
        {
            for (int py = ya; py < yb; py++)
                p.Blend(px, py, c, 1);
        }
    }

    private static Painter PaintMarks(GhostDiff.Result diff, int width)
    {
        var p = new Painter((int)ChartW, (int)(2 * LaneH));
        // Painter y runs upwards, so lane 0, the player's, is the upper strip with its centre at
        // 69, and the ghost's is the lower one at 23. This matches the order of the lane labels.
        for (int lane = 0; lane < 2; lane++)
            p.RoundRect(0, lane == 0 ? LaneH + 3 : 3, ChartW, LaneH - 6, 14, Theme.Hex("#2a1238").WithAlpha(0.8f));
        foreach (GhostDiff.Row r in diff.Rows)
        {
            if (r.Mine is { } m)
                Mark(p, XOf(m.Tile, width), LaneH * 1.5f, m.Grade);
            if (r.Ghost is { } g)
                Mark(p, XOf(g.Tile, width), LaneH * 0.5f, g.Grade);
        }
        return p;
    }

    /// <summary>
    /// Marks and legend both take their colours from here, which keeps them in step with each other
    /// and with the colour setting.
    /// </summary>
    public static Vector4 GradeColour(Grade g) => GradeMarks.Colour(g, Settings.SafeGradeColours, Ui.Yellow, Ahead, Behind);

    /// <summary>Each grade's shape in its colour, then its name.</summary>
    private static string Legend()
    {
        string Entry(Grade g, string name) => "<color=#" + Hex(GradeColour(g)) + ">" + GradeMarks.Mark(g) + "</color> " + name;
        return Entry(Grade.Perfect, Tr.Get("grade.perfect")) + "    " + Entry(Grade.Great, Tr.Get("grade.great")) + "    " + Entry(Grade.Good, Tr.Get("grade.good"));
    }

    /// <summary>
    /// Six hex digits for a colour tag, without alpha. Clamping and "x2" keep each channel at two
    /// digits: 0.02 becomes 5 and is written "05".
    /// </summary>
    private static string Hex(Vector4 c) =>
        string.Concat(new[] { c.X, c.Y, c.Z }.Select(v => ((int)MathF.Round(Math.Clamp(v, 0, 1) * 255)).ToString("x2", Inv)));

    /// <summary>A take-off's mark in its grade's shape: a star, a diamond or a dot, as in the legend.</summary>
    private static void Mark(Painter p, float x, float y, Grade grade)
    {
        Colour c = GradeColour(grade);
        switch (grade)
        {
            case Grade.Perfect:
                Span<Vector2> star = stackalloc Vector2[10];
                // Ten corners 36 degrees apart, starting straight up, alternate between radius 10
                // and 4.2, which gives a star of five points.
                for (int i = 0; i < 10; i++)
                {
                    float a = MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 10 : 4.2f;
                    star[i] = new Vector2(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
                }
                p.Polygon(star, c);
                break;
            case Grade.Great:
                p.Polygon([new(x, y + 9), new(x + 8, y), new(x, y - 9), new(x - 8, y)], c);
                break;
            default:
                p.Circle(x, y, 6.5f, c);
                break;
        }
    }

    private static void Lane(UiNode s, string name, int lane)
    {
        var label = Text(s, "Lane" + lane, name, 28, Ui.Cream, new Vector2(LeftX, -(LanesTop + lane * LaneH)), new Vector2(ChartX - LeftX - 16, LaneH),
            TextAlign.MiddleRight);
        // The label has 174 units beside the chart, so a long ghost name shrinks from 28 down to
        // 16.
        label.BestFit = true;
        label.MaxSize = 28;
        label.MinSize = 16;
    }

    private static void YLabels(UiNode s, long top)
    {
        foreach ((string name, long v) in new[] { ("YTop", top), ("YZero", 0L), ("YBottom", -top) })
        {
            string text = v > 0 ? "+" + v.ToString("N0", Inv) : v < 0 ? "\u2212" + (-v).ToString("N0", Inv) : "0";
            // Turns the painter's height into a distance down from the top: the highest label
            // lands at 252, zero at 440 and the lowest at 628. Taking 18 off below centres the
            // label's 36 units on that line.
            float y = ChartTop + ChartH - YOf(v, top);
            Text(s, name, text, 26, UiKit.WithAlpha(Ui.Cream, 0.8f), new Vector2(LeftX, -(y - 18)), new Vector2(ChartX - LeftX - 16, 36), TextAlign.MiddleRight);
        }
    }

    private static void XLabels(UiNode s, int width)
    {
        long step = PlotScale.Step(width, 7);
        // Tile 0 is labelled on any stage, as width is at least 1. The step must be above 0 for
        // the loop to end.
        for (long t = 0; t < width; t += step)
        {
            float x = ChartX + XOf((int)t, width);
            Text(s, "X" + t.ToString(Inv), Tr.Get("compare.tile", ("tile", t)), 24, UiKit.WithAlpha(Ui.Cream, 0.75f), new Vector2(x - 80, -(ChartTop + ChartH + 6)),
                new Vector2(160, 34), TextAlign.MiddleCenter);
        }
    }

    /// <summary>A numbered badge over each named loss, nudged aside where two would touch.</summary>
    private void LossBadges(UiNode s, int width, long top)
    {
        const float size = 34;
        var placed = new List<float>();
        for (int i = 0; i < _losses.Count; i++)
        {
            GhostDiff.Row r = _losses[i];
            float x = ChartX + XOf(r.Tile, width);
            // Bigger losses are placed first and keep their spot; a later one moves right in steps
            // of 38 until it is clear of all placed ones. With badges at 500 and 510, the second
            // goes to 548.
            while (placed.Exists(px => Math.Abs(px - x) < size + 4))
                x += size + 4;
            placed.Add(x);
            float y = ChartTop + ChartH - YOf(r.Gap, top);
            // Above the step when there is room, below it when the step runs along the top.
            float badgeY = y - 30 < ChartTop + size ? y + 14 : y - 14 - size;
            var badge = UiKit.Image("LossBadge" + (i + 1), s, Behind, UiKit.Circle());
            UiKit.Place(badge.Rect, TopLeft, new Vector2(x - size / 2, -badgeY), new Vector2(size, size));
            var label = UiKit.Label("Text", badge.Node, (i + 1).ToString(Inv), 24, Ui.Ink, TextAlign.MiddleCenter, FontStyle.Bold);
            UiKit.Stretch(label.Rect);
        }
    }

    /// <summary>
    /// Position is the offset from the parent's top left, so callers pass a negative y to go down.
    /// </summary>
    private static Label Text(UiNode parent, string name, string text, int size, Vector4 colour, Vector2 pos, Vector2 rectSize, TextAlign align)
    {
        var l = UiKit.Label(name, parent, text, size, colour, align, FontStyle.Bold);
        // Ghost names come from other players: their text is shown as written, never as markup.
        l.RichText = false;
        UiKit.Place(l.Rect, TopLeft, pos, rectSize);
        return l;
    }
}
