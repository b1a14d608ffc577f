/*
 * Builds a screen from the recorded plays in two parts with different lifetimes. The constructor
 * lays out the backdrop, the title, the Home button and the run cards once, then calls BuildTiming
 * for the press panel. BuildTiming turns the presses and the current offset into a PressTiming,
 * draws everything from that, and adds the offer button when there is an offer. Pressing that
 * button runs AcceptOffer, which writes the setting and calls BuildTiming again, so the cards stay
 * as they were. Tick drives the keyboard focus, and Destroy releases the painted pictures of both
 * parts.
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
/// The player's own record, from the title: each stage's last runs as two small plots (accuracy
/// and score, cleared runs filled, deaths hollow), and how their last judged presses spread from
/// early to late, with the mean. When the mean is far enough off the beat over enough presses,
/// it offers to move the tap timing by it, into the same setting the tap-along writes.
/// </summary>
public sealed class StatsScreen : GameScreen
{
    // The least room this screen's layout needs; a large UI size with less shrinks it as a whole.
    private static readonly Vector2 FitDesign = new(1440, 1080);

    /// <summary>
    /// The list spans x 100 to 1100, leaving 60 units before the panel at 1160. PlotW and PlotH are
    /// also the painter's size in Spark, so a changed plot is repainted at that size and not
    /// stretched.
    /// </summary>
    private const float ListX = 100, ListW = 1000, ListTop = 250, CardH = 210, CardGap = 18, PlotW = 440, PlotH = 92;
    private const float PanelX = 1160, PanelW = 660, HistTop = 300, HistH = 290;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly Vector4 EarlyColour = Ui.Teal;
    /// <summary>
    /// Also rings the deaths in the run plots, so a new colour here changes both places.
    /// </summary>
    private static readonly Vector4 LateColour = Theme.Hex("#ff8a80");
    private static readonly Vector4 Faint = UiKit.WithAlpha(Ui.Cream, 0.75f);

    private readonly PlayStats _stats;
    private readonly UiNode _safe;
    private readonly KeyboardFocus _focus = new();
    /// <summary>
    /// Kept apart from the timing pictures, because those are released on each rebuild of the panel
    /// while the cards are still showing these.
    /// </summary>
    private readonly PaintedPictures _runPictures = new();
    private readonly PaintedPictures _timingPictures = new();
    private readonly Button _home;
    /// <summary>
    /// Null until the first BuildTiming, which uses that to tell whether there is an old panel to
    /// take down.
    /// </summary>
    private RectTransform _timing = null!;
    private Button? _offer;
    /// <summary>
    /// Empty until an offer is accepted; from then on Advice puts it in front of its own text.
    /// </summary>
    private string _moved = "";

    public StatsScreen(UiNode parent, PlayStats stats, IReadOnlyList<LevelDef> stages, Action? onBack)
    {
        ArgumentNullException.ThrowIfNull(stats);
        ArgumentNullException.ThrowIfNull(stages);
        _stats = stats;
        var canvas = UiKit.Canvas("StatsScreen", parent, 50);
        Root = canvas.Node;
        var dim = UiKit.Image("Dim", Root, UiKit.WithAlpha(Theme.Hex("#2a1238"), 0.9f));
        UiKit.Stretch(dim.Rect);
        dim.CatchesTouches = true;
        _safe = Ui.FitRoot(canvas, FitDesign).Node;

        Text(_safe, "Title", Tr.Get("stats.stats"), 72, Ui.Cream, new Vector2(100, -70), new Vector2(600, 100));
        // Solid, since it is in focus whenever there is no offer: a glass face pales inside the ring.
        _home = UiKit.Button("Back", _safe, Tr.Get("stats.home"), 40, onBack, UiKit.Pill(), Ui.Cream, Ui.Ink, 28);
        UiKit.Place(_home.Rect, new Vector2(1, 1), new Vector2(-70, -70), new Vector2(230, 104));
        // Home goes in before BuildTiming runs, which makes it entry 0 and the offer entry 1;
        // BuildTiming relies on that order.
        _focus.Add(_home);

        Text(_safe, "RunsTitle", Tr.Get("stats.your_last_runs"), 40, Ui.Yellow, new Vector2(ListX, -185), new Vector2(ListW, 56));
        RunCards(stages);
        BuildTiming();
    }

    /// <summary>The timing as the panel shows it now.</summary>
    public PressTiming Timing { get; private set; } = null!;

    /// <summary>The offer's button, while there is one.</summary>
    public Button? Offer => _offer;

    /// <summary>The stages' cards shown, most recently played first.</summary>
    public int CardCount { get; private set; }

    public override void Tick(float dt)
    {
        if (Root.ActiveInTree)
            _focus.Tick();
    }

    /// <summary>
    /// The pictures are released after the base teardown, the same order BuildTiming uses: first
    /// the nodes, then the pictures they show.
    /// </summary>
    public override void Destroy()
    {
        base.Destroy();
        _runPictures.Release();
        _timingPictures.Release();
    }

    /// <summary>Moves the tap timing to centre the presses, as the offer says, and shows them again.</summary>
    public void AcceptOffer()
    {
        if (!Timing.Offers)
            return;
        // The offset the shown timing was computed with, kept for the message before the setting
        // and Timing are replaced.
        int from = Timing.InputOffsetMs;
        Settings.InputOffsetMs = Timing.ProposedMs;
        // The new value is read back from the setting, so the message names what is stored there.
        // It has to be set before BuildTiming, which passes it to Advice.
        _moved = Tr.Get("stats.moved", ("from", Signed(from)), ("to", Signed(Settings.InputOffsetMs)));
        BuildTiming();
    }

    /// <summary>
    /// Rounds first and picks the sign from the rounded value, so -0.4 becomes a plain 0 and not a
    /// negative zero. Halves go to the even number: 2.5 gives +2 and 3.5 gives +4. The minus is the
    /// typographic one, so the text is for display and not for parsing.
    /// </summary>
    public static string Signed(double ms)
    {
        long v = (long)Math.Round(ms, MidpointRounding.ToEven);
        return (v > 0 ? "+" : v < 0 ? "\u2212" : "") + Tr.Get("stats.ms", ("ms", Math.Abs(v)));
    }

    private void RunCards(IReadOnlyList<LevelDef> stages)
    {
        RectTransform content = Ui.ScrollColumn(_safe, "Runs", ListX, ListW, 60, ListTop);
        IReadOnlyList<StageRuns> played = _stats.Stages;
        CardCount = played.Count;
        if (played.Count == 0)
        {
            var empty = Text(content.Node, "Empty", Tr.Get("stats.no_runs"), 32, Faint, new Vector2(30, -30), new Vector2(ListW - 60, 60));
            empty.Wrap = true;
        }
        float cardW = ListW - 40;
        for (int i = 0; i < played.Count; i++)
        {
            StageRuns stage = played[i];
            var card = UiKit.Image("Card" + i, content.Node, new Vector4(1, 1, 1, 0.07f), UiKit.Round());
            UiKit.Place(card.Rect, new Vector2(0, 1), new Vector2(20, -20 - i * (CardH + CardGap)), new Vector2(cardW, CardH));
            // Falls back to the id when the stage is no longer in the list given, or is there
            // without a name, so old runs still get a card.
            string name = stages.FirstOrDefault(d => d.Id == stage.Id) is { } def ? def.Name ?? stage.Id : stage.Id;
            var title = Text(card.Node, "Name", name, 36, Ui.Cream, new Vector2(24, -12), new Vector2(cardW - 300, 50));
            title.BestFit = true;
            title.MaxSize = 36;
            title.MinSize = 20;
            List<RunStat> runs = stage.Runs;
            int clears = runs.Count(r => r.Cleared);
            Text(card.Node, "Count", Tr.Count("stats.runs", runs.Count) + " · " + Tr.Count("stats.clears", clears),
                26, Faint, new Vector2(cardW - 300, -18), new Vector2(276, 40), TextAlign.MiddleRight);
            // Needs at least one run per stage: both this index and the Max below throw on an
            // empty list.
            RunStat last = runs[^1];
            // A fraction from 0 to 1. The caption and the plot share it, so the percentage written
            // is the one at the plot's lower edge.
            double low = AccuracyBottom(runs);
            Text(card.Node, "AccuracyCaption", Tr.Get("stats.accuracy", ("low", Tr.Decimal(low * 100, 0)), ("last", Tr.Decimal(last.Accuracy * 100, 1))), 24, Faint,
                new Vector2(24, -64), new Vector2(PlotW, 32));
            int best = runs.Max(r => r.Score);
            Text(card.Node, "ScoreCaption", Tr.Get("stats.score_best", ("score", Tr.Whole((long)best))), 24, Faint,
                new Vector2(48 + PlotW, -64), new Vector2(PlotW, 32));
            _runPictures.Show(card.Node, "AccuracyPlot", Spark(runs, r => r.Accuracy, low, 1), new Vector2(0, 1), new Vector2(24, -100), new Vector2(PlotW, PlotH));
            // The 8 % headroom puts the best run at about 93 % of the plot's usable height. The
            // floor of 1 keeps a usable range when each score is 0.
            _runPictures.Show(card.Node, "ScorePlot", Spark(runs, r => r.Score, 0, Math.Max(1, best) * 1.08), new Vector2(0, 1),
                new Vector2(48 + PlotW, -100), new Vector2(PlotW, PlotH));
        }
        // Each card takes 228 units with its gap, so three need 3 * 228 + 40 = 724. With no cards,
        // the room of one is kept for the message.
        content.SizeDelta = new Vector2(0, Math.Max(1, played.Count) * (CardH + CardGap) + 40);
    }

    /// <summary>
    /// Where a stage's accuracy plot starts: a step of 5 % below its worst run, so the differences
    /// between runs show; never below 0.
    /// </summary>
    public static double AccuracyBottom(IReadOnlyList<RunStat> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        double worst = runs.Count == 0 ? 1 : runs.Min(r => r.Accuracy);
        // A worst run of 0.93 gives floor(18.6) / 20 - 0.05 = 0.85. The tiny subtraction makes an
        // exact multiple count as the step below, so 0.90 gives 0.80 and an empty list, taken as
        // 1, gives 0.90.
        return Math.Max(0, Math.Floor(worst * 20 - 1e-9) / 20 - 0.05);
    }

    /// <summary>One value per run, oldest on the left, from <paramref name="bottom"/> to <paramref name="top"/>: filled for a clear, hollow for a death.</summary>
    private static Painter Spark(List<RunStat> runs, Func<RunStat, double> value, double bottom, double top)
    {
        var p = new Painter((int)PlotW, (int)PlotH);
        p.RoundRect(0, 0, PlotW, PlotH, 12, Theme.Ink.WithAlpha(0.45f));
        const float pad = 14;
        // Runs sit in fixed slots sized for the full history, so a short history fills only the
        // left part and the spacing doesn't change as runs are added. A single run is centred, at
        // 220.
        float Step(int i) => runs.Count == 1 ? PlotW / 2 : pad + i * (PlotW - 2 * pad) / (PlayStats.MaxRunsPerStage - 1);
        // Maps bottom to 14 and top to 78, clamping what lies outside. The 1e-9 avoids dividing by
        // zero when top equals bottom.
        float Y(RunStat r) => pad + (float)Math.Clamp((value(r) - bottom) / Math.Max(top - bottom, 1e-9), 0, 1) * (PlotH - 2 * pad);
        p.Polyline([new(pad, pad), new(PlotW - pad, pad)], 1.5f, Theme.Cream.WithAlpha(0.2f));
        if (runs.Count >= 2)
        {
            var line = new Vector2[runs.Count];
            for (int i = 0; i < runs.Count; i++)
                line[i] = new Vector2(Step(i), Y(runs[i]));
            p.Polyline(line, 2.5f, Theme.Cream.WithAlpha(0.55f));
        }
        // Drawn after the line, so the marks lie over it and a ring is not crossed out by a later
        // stroke.
        for (int i = 0; i < runs.Count; i++)
        {
            if (runs[i].Cleared)
                p.Circle(Step(i), Y(runs[i]), 4.5f, Ui.Yellow);
            else
                p.Ring(Step(i), Y(runs[i]), 4, 2, LateColour);
        }
        return p;
    }

    /// <summary>The press panel, built anew when the tap timing moves.</summary>
    private void BuildTiming()
    {
        if (_timing != null)
        {
            // The focus has to let go of the old button before its node is destroyed, or it would
            // keep a dead entry ahead of the new one.
            if (_offer != null)
                _focus.Remove(_offer);
            _timing.Node.Destroy();
            _timingPictures.Release();
        }
        _offer = null;
        Timing = new PressTiming(_stats.Presses, Settings.InputOffsetMs);
        // One full-size layer holds the whole panel: positions read as they would in the safe
        // area, and destroying this node clears everything at once.
        _timing = UiKit.Stretch(UiKit.Rect("Timing", _safe));
        UiNode t = _timing.Node;
        PressTiming timing = Timing;

        Text(t, "TimingTitle", Tr.Get("stats.your_timing"), 40, Ui.Yellow, new Vector2(PanelX, -185), new Vector2(PanelW, 56));
        Text(t, "Presses", Tr.Count("stats.presses", timing.Count, ("offset", Signed(timing.InputOffsetMs))), 26, Faint, new Vector2(PanelX, -244), new Vector2(PanelW, 40));
        _timingPictures.Show(t, "Histogram", PaintHistogram(timing), new Vector2(0, 1), new Vector2(PanelX, -HistTop), new Vector2(PanelW, HistH));
        float axisY = -(HistTop + HistH + 6);
        Text(t, "AxisEarly", Tr.Get("stats.axis_early"), 24, Faint, new Vector2(PanelX, axisY), new Vector2(260, 34));
        Text(t, "AxisZero", "0", 24, Faint, new Vector2(PanelX + PanelW / 2 - 40, axisY), new Vector2(80, 34), TextAlign.MiddleCenter);
        Text(t, "AxisLate", Tr.Get("stats.axis_late"), 24, Faint, new Vector2(PanelX + PanelW - 260, axisY), new Vector2(260, 34), TextAlign.MiddleRight);

        string mean = timing.Count == 0 ? Tr.Get("stats.no_presses")
            : Tr.Get(Math.Abs(timing.MeanMs) < 0.5 ? "stats.mean_on_beat" : timing.MeanMs > 0 ? "stats.mean_late" : "stats.mean_early",
                ("mean", (timing.MeanMs > 0 ? "+" : timing.MeanMs < 0 ? "\u2212" : "") + Tr.Decimal(Math.Abs(timing.MeanMs), 1)));
        Text(t, "Mean", mean, 40, Ui.Cream, new Vector2(PanelX, -660), new Vector2(PanelW, 56));
        // Presses that are neither early nor late: 50 with 20 early and 27 late leave 3. The part
        // is left out when there are none.
        int exact = timing.Count - timing.Early - timing.Late;
        Text(t, "Split", Tr.Get("stats.split", ("early", timing.Early), ("late", timing.Late))
            + (exact > 0 ? "   ·   " + Tr.Get("stats.exact", ("count", exact)) : ""), 26, Faint, new Vector2(PanelX, -718), new Vector2(PanelW, 40));

        var note = Text(t, "Advice", Advice(timing, _moved), 28, Ui.Cream, new Vector2(PanelX, -772), new Vector2(PanelW, 116));
        note.Wrap = true;
        if (timing.Offers)
        {
            _offer = UiKit.Button("MoveOffset", t, Tr.Get("stats.move_offer", ("offset", Signed(timing.ProposedMs))), 32, AcceptOffer, UiKit.Pill(), Ui.Yellow, Ui.Ink, 12);
            UiKit.Place(_offer.Rect, new Vector2(0, 1), new Vector2(PanelX, -904), new Vector2(PanelW, 88));
            _focus.Add(_offer);
            // Entry 1 is the offer, after Home at 0, so the keyboard starts on the offer whenever
            // there is one.
            _focus.MoveTo(1);
        }
    }

    /// <summary>What the panel says under the mean: the offer, or why there is none.</summary>
    public static string Advice(PressTiming timing, string moved)
    {
        ArgumentNullException.ThrowIfNull(timing);
        string lead = moved.Length > 0 ? moved + ". " : "";
        if (timing.Count < PressTiming.MinPresses)
            return lead + Tr.Get("stats.advice_more", ("needed", PressTiming.MinPresses), ("count", timing.Count));
        if (Math.Abs(timing.MeanMs) <= PressTiming.OfferBeyondMs)
            return lead + Tr.Get("stats.advice_centred");
        if (!timing.Offers)
            return lead + Tr.Get(timing.MeanMs > 0 ? "stats.advice_limit_late" : "stats.advice_limit_early");
        return lead + Tr.Get(timing.MeanMs > 0 ? "stats.advice_late" : "stats.advice_early", ("ms", Tr.Decimal(Math.Abs(timing.MeanMs), 0)));
    }

    /// <summary>Presses per 10 ms, early bins teal and late ones coral, the Perfect window shaded, the mean in yellow.</summary>
    private static Painter PaintHistogram(PressTiming timing)
    {
        var p = new Painter((int)PanelW, (int)HistH);
        p.RoundRect(0, 0, PanelW, HistH, 16, Theme.Ink.WithAlpha(0.45f));
        const float pad = 16;
        float span = (float)(2 * Rhythm.GoodFloorMs);
        // Places -GoodFloorMs at 16, 0 at 330 and +GoodFloorMs at 644. Nothing is clamped here, so
        // a value outside that range lands beyond the padding.
        float X(double ms) => pad + (float)((ms + Rhythm.GoodFloorMs) / span) * (PanelW - 2 * pad);
        p.RoundRect(X(-Rhythm.PerfectWindowMs), pad, X(Rhythm.PerfectWindowMs) - X(-Rhythm.PerfectWindowMs), HistH - 2 * pad, 6,
            Theme.Cream.WithAlpha(0.08f));
        int most = Math.Max(1, timing.BinCounts.Max());
        float binW = (PanelW - 2 * pad) / PressTiming.Bins;
        for (int i = 0; i < PressTiming.Bins; i++)
        {
            int n = timing.BinCounts[i];
            if (n == 0)
                continue;
            // The fullest bin is 248 high and the others are in proportion. With 100 in the
            // fullest, a single press would be 2.48, so the minimum of 3 below keeps it visible.
            float h = (HistH - 2 * pad - 10) * n / most;
            bool early = i < PressTiming.Bins / 2;
            p.RoundRect(pad + i * binW + 2, pad, binW - 4, Math.Max(3, h), 3, early ? EarlyColour : LateColour);
        }
        p.Polyline([new(X(0), pad - 4), new(X(0), HistH - pad + 4)], 2, Theme.Cream.WithAlpha(0.6f));
        // Drawn last, thicker and slightly longer than the zero line, so it still shows when the
        // two coincide. Without presses there is no mean to mark.
        if (timing.Count > 0)
            p.Polyline([new(X(timing.MeanMs), pad - 6), new(X(timing.MeanMs), HistH - pad + 6)], 4, Ui.Yellow);
        return p;
    }

    /// <summary>
    /// Anchors to the parent's top-left corner, which is why callers pass negative y values to go
    /// down.
    /// </summary>
    private static Label Text(UiNode parent, string name, string text, int size, Vector4 colour, Vector2 pos, Vector2 rectSize,
        TextAlign align = TextAlign.MiddleLeft)
    {
        var l = UiKit.Label(name, parent, text, size, colour, align, FontStyle.Bold);
        // Stage names come from pack files: shown as written, never as markup.
        l.RichText = false;
        UiKit.Place(l.Rect, new Vector2(0, 1), pos, rectSize);
        return l;
    }
}
