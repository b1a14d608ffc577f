using System.Globalization;
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Lang;

namespace Lumorin.Ui;

/// <summary>
/// The results over a cleared stage: the bouncing title (or the best clear title earned), stars,
/// the run's line and score card, characters this clear unlocked, the coins, the ranking lines the
/// controller fills in as they become known, and the way on. A practice clear gets a short variant
/// that says why nothing counted. Closed by destroying <see cref="Root"/>.
/// </summary>
public sealed class ClearScreen : GameScreen
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly Vector4 Red = Theme.Hex("#c4303c");
    private static readonly Vector4 Soft = new(1, 1, 1, 0.2f);

    private readonly KeyboardFocus _focus = new();
    /// <summary>
    /// Both rank labels stay null on the practice variant and are both set on a normal clear;
    /// IsPractice, RankBig, RankNote and SetRank rely on that.
    /// </summary>
    private readonly Label? _rankBig;
    private readonly Label? _rankNote;
    /// <summary>
    /// The note's two vertical places: _rankNoteTop applies under a big rank line, _rankNoteStart
    /// when the note stands alone. Both are fixed in the constructor, because they depend on the
    /// score card's height.
    /// </summary>
    private readonly float _rankNoteTop;
    private readonly float _rankNoteStart;
    private readonly Button _retry;
    private readonly RectTransform _title;
    /// <summary>
    /// Sum of the dt values passed to Tick, which is the time fed to TitleScale.
    /// </summary>
    private float _t;

    public ClearScreen(UiNode parent, LevelDef d, RhythmScore s, int stars, int attempt, bool newBest, bool hasNext,
        Action? onNext, Action? onRetry, Action? onStages, Action? onHome, IReadOnlyList<CharacterDef>? unlocked,
        Action? onPlayNormal, string? rankNote, string? coinNote, GhostComparison? compare = null)
    {
        ArgumentNullException.ThrowIfNull(d);
        ArgumentNullException.ThrowIfNull(s);
        var canvas = UiKit.Canvas("ClearScreen", parent, 60);
        Root = canvas.Node;
        var dim = UiKit.Image("Dim", Root, UiKit.WithAlpha(Theme.Hex("#0f4a45"), 0.9f));
        UiKit.Stretch(dim.Rect);
        dim.CatchesTouches = true;
        UiNode safe = Ui.SafeRoot(canvas).Node;
        Vector2 top = new(0.5f, 1), bottom = new(0.5f, 0);
        string name = d.Name ?? d.Id ?? "";
        UiNode buttonRow = Block(safe, "Buttons", new Vector2(0.5f, 0), new Vector2(ButtonsWidth, ButtonsTop), 0);
        UiNode results = Block(safe, "Results", new Vector2(0.5f, 1), new Vector2(Canvas.ReferenceWidth, ResultsHeight), ButtonsTop);

        if (onPlayNormal != null)
        {
            _title = Title(results, Tr.Get("clear.practice_clear"), 110);
            Text(results, "Line", Tr.Get("clear.practice_line", ("stage", name)), 44, Ui.Cream, top, new Vector2(0, -280), new Vector2(1400, 60));
            Text(results, "Note", Tr.Get("clear.practice_note"), 36,
                UiKit.WithAlpha(Ui.Cream, 0.8f), top, new Vector2(0, -380), new Vector2(1400, 120));
            var normal = Btn(buttonRow, "PlayNormal", Tr.Get("clear.play_normal"), 44, onPlayNormal, Ui.Yellow, Ui.Ink, new Vector2(-495, 90), 330);
            _retry = Btn(buttonRow, "Retry", Tr.Get("clear.practice_again"), 38, onRetry, Soft, Ui.Cream, new Vector2(-155, 90), 300);
            var stagesP = Btn(buttonRow, "Stages", Tr.Get("clear.stages"), 44, onStages, Soft, Ui.Cream, new Vector2(175, 90), 300);
            var homeP = Btn(buttonRow, "Home", Tr.Get("clear.home"), 44, onHome, Soft, Ui.Cream, new Vector2(505, 90), 300);
            foreach (Button b in new[] { normal, _retry, stagesP, homeP })
                _focus.Add(b);
            return;
        }

        safe = results;
        IReadOnlyList<string> titles = ClearTitles(s);
        string heading = titles.Count == 0 ? Tr.Get("clear.clear") : Tr.Get("clear.title_heading", ("title", titles[0]));
        int headingSize = titles.Count == 0 ? 150 : titles[0].Length < 13 ? 140 : 112;
        _title = Title(safe, heading, headingSize);
        // The unlock card and the coin chip share the title's band: the title keeps clear of both,
        // centred, shrinking its text to the room left between them.
        float inset = Math.Max(unlocked is { Count: > 0 } ? 60 + 470 : 0, string.IsNullOrEmpty(coinNote) ? 0
            : 60 + (coinNote.Contains('\n', StringComparison.Ordinal) ? 600 : 470));
        if (inset > 0)
        {
            _title.AnchorMin = new Vector2(0, 1);
            _title.AnchorMax = new Vector2(1, 1);
            _title.Pivot = new Vector2(0.5f, 1);
            _title.OffsetMin = new Vector2(inset + 20, -60 - 170);
            _title.OffsetMax = new Vector2(-(inset + 20), -60);
            var label = _title.Node.GetComponent<Label>()!;
            label.BestFit = true;
            label.MaxSize = headingSize;
            label.MinSize = 48;
        }
        if (titles.Count >= 2)
            Text(safe, "Badges", string.Join("  ·  ", titles.Skip(1)), 30, Ui.Cream, top, new Vector2(0, -340), new Vector2(1400, 40));

        if (unlocked is { Count: > 0 })
            UnlockedCard(safe, unlocked);
        if (!string.IsNullOrEmpty(coinNote))
            CoinChip(safe, coinNote);

        Ui.Stars(safe, stars, 84, top, new Vector2(0, -250), Ui.Yellow, new Vector4(1, 1, 1, 0.25f));
        Text(safe, "Line", Tr.Get("clear.line", ("stage", name), ("attempt", attempt), ("rank", s.Rank), ("accuracy", Tr.Decimal(s.Accuracy * 100, 1))),
            40, Ui.Cream, top, new Vector2(0, -386), new Vector2(1400, 60));

        bool continued = s.Continues > 0;
        var card = UiKit.Image("ScoreCard", safe, Ui.Cream, UiKit.Round());
        UiKit.Place(card.Rect, top, new Vector2(0, -460), new Vector2(760, continued ? 270 : 230));
        Text(card.Node, "Score", Tr.Whole(s.Score), 84, Ui.Ink, top, new Vector2(0, -22), new Vector2(740, 100));
        Text(card.Node, "ScoreLabel", newBest ? Tr.Get("clear.rhythm_score_best") : Tr.Get("clear.rhythm_score"), 30,
            newBest ? Red : UiKit.WithAlpha(Ui.Ink, 0.6f), top, new Vector2(0, -122), new Vector2(740, 40));
        // Each count carries its grade's shape; the line shrinks to stay inside the card.
        var counts = Text(card.Node, "Counts", Tr.Get("clear.counts", ("perfect_mark", GradeMarks.PerfectMark), ("perfect", s.Perfect),
            ("great_mark", GradeMarks.GreatMark), ("great", s.Great), ("good_mark", GradeMarks.GoodMark), ("good", s.Good),
            ("combo", s.MaxCombo), ("offset", Tr.Decimal(s.AvgOffsetMs, 0))),
            26, UiKit.WithAlpha(Ui.Ink, 0.75f), top, new Vector2(0, -170), new Vector2(740, 40));
        counts.BestFit = true;
        counts.MinSize = 18;
        counts.MaxSize = 26;
        if (continued)
        {
            Text(card.Node, "Continues", Tr.Get("clear.continues", ("count", s.Continues), ("loss", 5 * s.Continues)),
                26, Red, top, new Vector2(0, -210), new Vector2(740, 40));
        }

        float shift = continued ? 40 : 0;
        _rankBig = Ui.Shadowed(Text(safe, "RankBig", "", 58, Ui.Yellow, top, new Vector2(0, -708 - shift), new Vector2(1400, 70)), 4);
        _rankNoteStart = -710 - shift;
        _rankNote = Text(safe, "RankNote", rankNote ?? "", 32, Ui.Yellow, top, new Vector2(0, _rankNoteStart), new Vector2(1400, 50));
        _rankNoteTop = continued ? -816 : -778;

        float x = hasNext ? -155 : -330;
        safe = buttonRow;
        Button? next = hasNext ? Btn(safe, "Next", Tr.Get("clear.next_stage"), 44, onNext, Ui.Yellow, Ui.Ink, new Vector2(-495, 90), 330) : null;
        _retry = Btn(safe, "Retry", Tr.Get("clear.retry"), 44, onRetry, Soft, Ui.Cream, new Vector2(x, 90), 300);
        var stagesB = Btn(safe, "Stages", Tr.Get("clear.stages"), 44, onStages, Soft, Ui.Cream, new Vector2(x + 330, 90), 300);
        var homeB = Btn(safe, "Home", Tr.Get("clear.home"), 44, onHome, Soft, Ui.Cream, new Vector2(x + 660, 90), 300);
        if (next != null)
            _focus.Add(next);
        foreach (Button b in new[] { _retry, stagesB, homeB })
            _focus.Add(b);
        if (compare != null)
            _focus.Add(CompareButton(results, compare));
    }

    /// <summary>A video has no pointer: the way-on buttons are not drawn (a capture run).</summary>
    public void HideButtons()
    {
        foreach (string name in (ReadOnlySpan<string>)["Next", "PlayNormal", "Retry", "Stages", "Home", "Compare", "CompareWith"])
        {
            if (Root.FindDeep(name) is { } button)
                button.Active = false;
        }
    }

    public bool IsPractice => _rankNote == null;

    public int Focused => _focus.Focused;

    public string RankBig => _rankBig?.Text ?? "";

    public string RankNote => _rankNote?.Text ?? "";

    /// <summary>
    /// The clear titles a score earned, best first: none with continues or without a judged
    /// take-off; ABSOLUTE PERFECT, ALL PERFECT and FULL COMBO need a run without a Good.
    /// </summary>
    public static IReadOnlyList<string> ClearTitles(RhythmScore s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var titles = new List<string>();
        if (s.Continues > 0 || s.Judged == 0)
            return titles;
        if (s.Good == 0)
        {
            if (s.Perfect == s.Judged)
            {
                if (s.Accuracy >= 0.9999)
                    titles.Add(Tr.Get("clear.absolute_perfect"));
                titles.Add(Tr.Get("clear.all_perfect"));
            }
            titles.Add(Tr.Get("clear.full_combo"));
        }
        titles.Add(Tr.Get("clear.flawless"));
        return titles;
    }

    /// <summary>The ranking lines; with a big line the note moves under it in cream. Nothing on the practice variant.</summary>
    public void SetRank(string? big, string? note, string? retryLabel)
    {
        // The practice variant has no rank labels, so the call does nothing there, and its
        // Practice again button keeps its text.
        if (_rankNote == null || _rankBig == null)
            return;
        _rankBig.Text = big ?? "";
        _rankNote.Text = note ?? "";
        bool hasBig = !string.IsNullOrEmpty(big);
        _rankNote.Color = hasBig ? Ui.Cream : Ui.Yellow;
        // Colour and place are set anew on each call, so a later call without a big line puts the
        // note back where it started.
        _rankNote.Rect.AnchoredPosition = new Vector2(0, hasBig ? _rankNoteTop : _rankNoteStart);
        // An empty label leaves the button as it stands, including any text and colour an earlier
        // call gave it.
        if (string.IsNullOrEmpty(retryLabel))
            return;
        if (_retry.Target is Engine.Ui.Image face)
            face.Color = Ui.Teal;
        // The button's text lives in a child node named Label under its face; if that isn't found,
        // the text stays unchanged.
        if (_retry.Target?.Node.Find("Label")?.GetComponent<Label>() is { } label)
        {
            label.Text = retryLabel;
            label.Color = Ui.Ink;
            label.FontSize = 38;
        }
    }

    /// <summary>
    /// Clears any big line too, so the note returns to its yellow, standalone look.
    /// </summary>
    public void SetRankNote(string? text) => SetRank("", text, "");

    /// <summary>A quick damped wobble of the title that settles within about a second.</summary>
    public static float TitleScale(float t) => 1 + 0.35f * MathF.Exp(-6 * t) * MathF.Cos(18 * t);

    public override void Tick(float dt)
    {
        _t += dt;
        float k = TitleScale(_t);
        _title.LocalScale = new Vector2(k, k);
        if (Root.ActiveInTree)
            _focus.Tick();
    }

    /// <summary>
    /// A block laid out at full size and shrunk to fit a short or narrow canvas (a large UI size):
    /// the results above the buttons give way first, so the buttons keep nearly the player's size.
    /// </summary>
    private static UiNode Block(UiNode safe, string name, Vector2 anchor, Vector2 design, float reserveBelow)
    {
        RectTransform block = UiKit.Place(UiKit.Rect(name, safe), anchor, Vector2.Zero, design);
        block.Node.AddComponent(new ShrinkToFit { Design = design, ReserveBelow = reserveBelow });
        return block.Node;
    }

    // The results reach down to the rank note under a big rank line; the button row, with a margin
    // each side, is this wide and ends this high.
    private const float ResultsHeight = 870, ButtonsWidth = 1400, ButtonsTop = 225;

    /// <summary>
    /// Returns the rect, because the constructor may re-anchor it and Tick scales it.
    /// </summary>
    private static RectTransform Title(UiNode safe, string text, int size)
    {
        var title = Ui.Shadowed(Text(safe, "Title", text, size, Ui.Yellow, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(1400, 170)), 8);
        return title.Rect;
    }

    private static Label Text(UiNode parent, string name, string text, int size, Vector4 colour, Vector2 anchor, Vector2 pos, Vector2 rectSize,
        TextAlign align = TextAlign.MiddleCenter, FontStyle style = FontStyle.Bold)
    {
        var l = UiKit.Label(name, parent, text, size, colour, align, style);
        UiKit.Place(l.Rect, anchor, pos, rectSize);
        return l;
    }

    /// <summary>
    /// Positions are measured from the middle of the bottom edge, so a negative x lies left of
    /// centre.
    /// </summary>
    private static Button Btn(UiNode parent, string name, string text, int size, Action? onClick, Vector4 bg, Vector4 fg, Vector2 pos, float width)
    {
        var b = UiKit.Button(name, parent, text, size, onClick, UiKit.Round(), bg, fg);
        UiKit.Place(b.Rect, new Vector2(0.5f, 0), pos, new Vector2(width, 120));
        return b;
    }

    /// <summary>Beside the score card: the way to the comparison with the ghost this run raced.</summary>
    private Button CompareButton(UiNode safe, GhostComparison compare)
    {
        var button = UiKit.Button("Compare", safe, Tr.Get("clear.compare"), 40, () =>
        {
            Open(new CompareScreen(Stack!.Root, compare.StageName, compare.GhostName, compare.StageWidth, compare.Diff()));
            // The results wait out of sight; the stack shows them again when the comparison closes.
            Hide();
        }, UiKit.Pill(), Ui.Teal, Ui.Ink, 12);
        UiKit.Place(button.Rect, new Vector2(0.5f, 1), new Vector2(590, -470), new Vector2(300, 96));
        var with = Text(safe, "CompareWith", Tr.Get("clear.vs", ("name", compare.GhostName)), 26, UiKit.WithAlpha(Ui.Cream, 0.8f), new Vector2(0.5f, 1),
            new Vector2(590, -576), new Vector2(340, 40));
        with.RichText = false;
        with.BestFit = true;
        with.MaxSize = 26;
        with.MinSize = 16;
        return button;
    }

    private static void UnlockedCard(UiNode safe, IReadOnlyList<CharacterDef> unlocked)
    {
        CharacterDef c = unlocked[0];
        var card = UiKit.Image("Unlocked", safe, Ui.Cream, UiKit.Round());
        UiKit.Place(card.Rect, new Vector2(1, 1), new Vector2(-60, -60), new Vector2(470, 190));
        var portrait = UiKit.Image("Portrait", card.Node, Vector4.One, CharacterArt.Body(c, false));
        UiKit.Place(portrait.Rect, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(120, 147));
        var heading = Text(card.Node, "Title", Tr.Get("clear.character_unlocked", ("name", c.Name)), 38, Ui.Ink, new Vector2(0, 1), new Vector2(160, -30), new Vector2(300, 50), TextAlign.MiddleLeft);
        // Longer names shrink to the card rather than run off it.
        heading.BestFit = true;
        heading.MaxSize = 38;
        heading.MinSize = 24;
        string fx = Tr.Get("clear.new_effect", ("effect", c.FxName));
        if (unlocked.Count >= 2)
            fx += "\n" + Tr.Get("clear.more_unlocked", ("count", unlocked.Count - 1));
        var fxLabel = Text(card.Node, "Fx", fx, 24, UiKit.WithAlpha(Ui.Ink, 0.7f), new Vector2(0, 1), new Vector2(160, -88), new Vector2(290, 80),
            TextAlign.UpperLeft, FontStyle.Normal);
        fxLabel.Wrap = true;
    }

    private static void CoinChip(UiNode safe, string coinNote)
    {
        // Splitting gives at least one line, so a note without a break uses the 470 by 84 pill;
        // two lines give a rounded box of 600 by 38 × 2 + 24 = 100.
        int lines = coinNote.Split('\n').Length;
        bool one = lines == 1;
        var chip = UiKit.Image("Coins", safe, UiKit.WithAlpha(Ui.Ink, 0.5f), one ? UiKit.Pill() : UiKit.Round());
        UiKit.Place(chip.Rect, new Vector2(0, 1), new Vector2(60, -70), one ? new Vector2(470, 84) : new Vector2(600, 38 * lines + 24));
        var coin = UiKit.Image("Coin", chip.Node, Vector4.One, CharacterArt.Coin);
        UiKit.Place(coin.Rect, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(60, 60));
        // The text starts at 86, which clears the coin (14 + 60) by 12.
        Text(chip.Node, "Text", coinNote, one ? 32 : 28, Ui.Yellow, new Vector2(0, 0.5f), new Vector2(86, 0),
            one ? new Vector2(380, 70) : new Vector2(500, 38 * lines + 12), TextAlign.MiddleLeft);
    }
}
