using System.Globalization;
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Lang;

namespace Lumorin.Ui;

/// <summary>
/// The heads-up display over a run. It holds no game logic: the run driver and the controller push
/// values in and call <see cref="Tick"/> once a frame; the HUD lays out, formats and animates, and
/// answers hit tests so a tap on one of its buttons is not taken for a jump. Screen positions are
/// window pixels from the top-left, as the input and the camera give them.
/// </summary>
public sealed partial class Hud
{
    /// <summary>Distance of the pause button's right edge from the safe area's right edge.</summary>
    public const float EdgeGap = 160;

    /// <summary>Combo banners come at multiples of this.</summary>
    public const int MilestoneEvery = 10;

    // Timers at this value have long finished: nothing showing.
    private const float Idle = 9;
    // Deep enough for the descenders of the offset line ("spät", "поздно") below the word.
    private const float JudgeGroupH = 140;

    // The smallest text (23 units) keeps 16 pixels in a tall window; the HUD then has about 1,030 units
    // across, too few for one top row, so under NarrowWidth the progress bar takes a row of its own.
    private const float LegibleScale = 0.7f, NarrowWidth = 1300, SecondRow = 110;

    private static readonly Vector4 White = Vector4.One;
    private static readonly Vector4 GhostBehind = Theme.Hex("#ff8a80");
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // Percent texts made once, so the per-frame progress update never formats.
    private static readonly string[] PctTexts = Enumerable.Range(0, 101).Select(i => i + "%").ToArray();

    /// <summary>The HUD canvas; the controller shows and hides it.</summary>
    public readonly UiNode Root;

    /// <summary>The lowest combo that gets a combo banner; the controller raises it to the fever step.</summary>
    public int ComboBannerFrom = 10;

    private readonly Theme _theme;
    private readonly Engine.Ui.Canvas _canvas;
    private readonly RectTransform _safe;
    private readonly Engine.Ui.Image _progressFill;
    private readonly Label _pct, _attempt, _score, _combo, _judge, _judgeSub, _judgeMark, _milestone;
    private bool _judgeSafe;
    private readonly RectTransform _judgeRt;
    private readonly RectTransform[] _markers = new RectTransform[3];
    private readonly RectTransform _bestMarker;
    private readonly Label _bestLabel;
    private readonly Engine.Ui.Image _flash;
    private readonly RectTransform _pauseRect, _homeRect;
    private RectTransform? _cpRect, _undoRect;
    private UiNode? _practiceRoot;
    private Label? _cpCount;
    private readonly RectTransform _comboRt, _milestoneRt;
    private readonly Label _ghost, _target;
    private readonly RectTransform _ghostRt, _targetRt, _barRt, _column;
    private RectTransform? _practiceBadge;
    private float _arrangedWidth = -1, _rowShift;

    private string _ghostName = "";
    private int _ghostSign;
    private float _ghostT = Idle, _judgeT = Idle, _comboT = Idle, _milestoneT = Idle;
    private float _flashA;
    private int _lastCombo;
    private int _milestoneColour;
    private float _judgeHold = 0.25f, _judgeFade = 0.3f;
    private bool _just;
    private Vector4 _judgeColour = White;
    private bool _bannerShowing;

    // What the labels show now, so repeated calls with the same values format nothing.
    private int _shownPct = -1, _shownScore = -1, _shownCombo = -1;
    private int _shownGap = int.MinValue;

    // Numbers are formatted here and copied into the labels' own buffers, so a new score allocates nothing.
    private readonly char[] _format = new char[256];
    private readonly Dictionary<string, string> _tierBanners = [];
    private HudTexts? _texts;

    /// <summary>The run's changing lines in the language in use, cut again only when the language changes.</summary>
    private HudTexts Texts
    {
        get
        {
            if (_texts?.Table != Tr.Table)
            {
                _texts = new HudTexts(Tr.Table);
                _tierBanners.Clear();
            }
            return _texts;
        }
    }

    public Hud(UiNode parent, Theme theme, Action? onPause, Action? onHome)
    {
        _theme = theme;
        _canvas = UiKit.Canvas("HUD", parent, 40);
        _canvas.MinScale = LegibleScale;
        Root = _canvas.Node;
        _safe = Ui.SafeRoot(_canvas);
        UiNode s = _safe.Node;
        Vector2 topLeft = new(0, 1), topRight = new(1, 1);

        // Rimmed: at a large UI size it can sit over the finish's bright rings.
        _attempt = Ui.Outlined(Text("Attempt", s, "", 38, White, TextAlign.MiddleLeft, topLeft, new Vector2(40, -40), new Vector2(300, 60)));

        Vector4 glass = UiKit.WithAlpha(White, 0.22f);
        var pause = UiKit.Button("Pause", s, "II", 46, onPause, UiKit.Round(), glass, White, 16);
        UiKit.Place(pause.Rect, topRight, new Vector2(-EdgeGap, -24), new Vector2(124, 100));
        _pauseRect = UiKit.HitArea(pause);
        var home = UiKit.Button("Home", s, Tr.Get("hud.home"), 38, onHome, UiKit.Round(), glass, White, 16);
        UiKit.Place(home.Rect, topRight, new Vector2(-(EdgeGap + 124 + 24), -24), new Vector2(176, 100));
        _homeRect = UiKit.HitArea(home);

        // The bar spans the top between the attempt line and the percentage, so it grows with wider windows.
        var bar = UiKit.Image("ProgressBg", s, glass, UiKit.Pill());
        RectTransform barRt = _barRt = bar.Rect;
        barRt.AnchorMin = topLeft;
        barRt.AnchorMax = topRight;
        barRt.Pivot = new Vector2(0.5f, 1);
        barRt.OffsetMin = new Vector2(330, -84);
        barRt.OffsetMax = new Vector2(-650, -58);
        _progressFill = UiKit.Image("ProgressFill", bar.Node, theme.Highlight, UiKit.Pill());
        RectTransform fill = _progressFill.Rect;
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        fill.OffsetMin = Vector2.Zero;
        fill.OffsetMax = Vector2.Zero;
        _progressFill.Node.Active = false;
        for (int k = 1; k <= 3; k++)
        {
            var m = UiKit.Image("Milestone", bar.Node, White, UiKit.Pill());
            _markers[k - 1] = UiKit.Place(m.Rect, new Vector2(k * 0.25f, 0.5f), Vector2.Zero, new Vector2(6, 38));
        }
        var best = UiKit.Image("Best", bar.Node, UiKit.WithAlpha(theme.Highlight, 0.9f), UiKit.Pill());
        _bestMarker = UiKit.Place(best.Rect, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(4, 30));
        _bestLabel = Text("BestLabel", best.Node, "", 23, White, TextAlign.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, 35), new Vector2(150, 32));
        _bestMarker.Node.Active = false;

        _pct = Text("Pct", s, "0%", 36, White, TextAlign.MiddleRight, topRight, new Vector2(-(EdgeGap + 124 + 24 + 176 + 20), -42), new Vector2(130, 60));
        // What hangs under the top row, moved down as one when the bar needs a row of its own.
        _column = UiKit.Stretch(UiKit.Rect("Column", s));
        _score = Text("Score", _column.Node, "0", 44, White, TextAlign.MiddleRight, topRight, new Vector2(-50, -142), new Vector2(400, 60));
        _combo = Text("Combo", _column.Node, "", 30, theme.Highlight, TextAlign.MiddleRight, topRight, new Vector2(-50, -218), new Vector2(400, 44));
        _comboRt = _combo.Rect;
        _comboRt.Pivot = new Vector2(1, 0.5f);
        _ghost = Ui.Outlined(Text("Ghost", _column.Node, "", 30, Theme.Mint, TextAlign.MiddleRight, topRight, new Vector2(-50, -262), new Vector2(520, 44)));
        _ghostRt = _ghost.Rect;
        _target = Ui.Outlined(Text("Target", _column.Node, "", 28, UiKit.WithAlpha(White, 0.85f), TextAlign.MiddleRight, topRight, new Vector2(-50, -262), new Vector2(560, 40)));
        _targetRt = _target.Rect;

        _milestone = Ui.Shadowed(Text("ComboBanner", s, "", 96, UiKit.WithAlpha(theme.Highlight, 0), TextAlign.MiddleCenter,
            new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(1000, 130)), 6);
        _milestoneRt = _milestone.Rect;

        // The judgement follows the runner in window terms, so it hangs off the canvas, not the safe area.
        // The word and its offset line below move and pop as one group, pivoting on the word.
        _judgeRt = UiKit.Place(UiKit.Rect("JudgeGroup", Root), Vector2.Zero, Vector2.Zero, new Vector2(420, JudgeGroupH));
        _judgeRt.Pivot = new Vector2(0.5f, 1 - 35 / JudgeGroupH);
        _judge = Ui.Outlined(Text("Judge", _judgeRt.Node, "", 56, White, TextAlign.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -35), new Vector2(420, 70)), 3);
        // The grade's shape beside its word, so the grades differ by more than colour.
        _judgeMark = Ui.Outlined(Text("JudgeMark", _judgeRt.Node, "", 60, White, TextAlign.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -35), new Vector2(60, 70)), 3);
        _judgeSub = Ui.Outlined(Text("JudgeSub", _judgeRt.Node, "", 26, White, TextAlign.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(300, 36)));
        SetJudgeAlpha(0);

        _flash = UiKit.Image("Flash", Root, UiKit.WithAlpha(White, 0));
        UiKit.Stretch(_flash.Rect);
        _flash.Node.AddComponent(new Transient());
    }

    private static Label Text(string name, UiNode parent, string text, int size, Vector4 colour, TextAlign align,
        Vector2 anchor, Vector2 pos, Vector2 rectSize)
    {
        var l = UiKit.Label(name, parent, text, size, colour, align, FontStyle.Bold);
        UiKit.Place(l.Rect, anchor, pos, rectSize);
        return l;
    }

    /// <summary>A judgement lasts 85 % of a beat, never under 0.3 s or over 0.55 s.</summary>
    public void SetBeat(double secondsPerBeat)
    {
        float a = (float)Math.Clamp(secondsPerBeat * 0.85, 0.3, 0.55);
        _judgeHold = a * 0.45f;
        _judgeFade = a * 0.55f;
    }

    public void SetAttempt(int n, bool practice, int checkpoint, bool replay)
    {
        _attempt.FontSize = practice ? 29 : 38;
        _attempt.Text = replay ? Tr.Get("hud.replay_to", ("percent", checkpoint))
            : practice ? Tr.Get("hud.practice_attempt", ("attempt", n), ("percent", checkpoint))
            : Tr.Get("hud.attempt", ("attempt", n));
    }

    public void SetProgress(int pct)
    {
        pct = Math.Clamp(pct, 0, 100);
        if (pct == _shownPct)
            return;
        _shownPct = pct;
        RectTransform fill = _progressFill.Rect;
        fill.AnchorMax = new Vector2(pct / 100f, 1);
        fill.OffsetMax = Vector2.Zero;
        _progressFill.Node.Active = pct > 0;
        _pct.Text = PctTexts[pct];
    }

    public void SetMilestones(bool practice, int best, bool checkpoints)
    {
        foreach (RectTransform m in _markers)
            m.Node.Active = checkpoints;
        bool showBest = !practice && best > 0 && best < 100;
        _bestMarker.Node.Active = showBest;
        if (showBest)
        {
            _bestMarker.AnchorMin = _bestMarker.AnchorMax = _bestMarker.Pivot = new Vector2(best / 100f, 0.5f);
            _bestLabel.Text = Tr.Get("hud.best", ("percent", best));
        }
        else
            _bestLabel.Text = "";
    }

    /// <summary>
    /// Shows score and combo and starts a tier or combo banner when one is due; returns whether a
    /// banner started, so the caller does not cover it with a passed-target banner.
    /// </summary>
    public bool SetScore(RhythmScore score, string? tierBanner)
    {
        int points = score.Score, combo = score.Combo;
        if (points != _shownScore)
        {
            _shownScore = points;
            var w = new SpanText(_format);
            w.Add(points, "N0");
            _score.SetText(w.Ok ? w.Text : Tr.Whole(points));
        }
        if (combo != _shownCombo)
        {
            _shownCombo = combo;
            var w = new SpanText(_format);
            Write(ref w, Texts.Combo, combo);
            _combo.SetText(combo < 2 ? "" : w.Ok ? w.Text : Tr.Table.Get("hud.combo", [("n", combo.ToString(Tr.Culture))]));
        }
        bool grew = combo > _lastCombo;
        if (grew)
            _comboT = 0;
        if (!string.IsNullOrEmpty(tierBanner))
            _milestone.Text = TierBanner(tierBanner);
        else if (grew && combo % MilestoneEvery == 0 && combo >= ComboBannerFrom)
        {
            var w = new SpanText(_format);
            Write(ref w, Texts.Milestone, combo);
            _milestone.SetText(w.Ok ? w.Text : Tr.Table.Get("hud.combo_banner", [("n", combo.ToString(Tr.Culture))]));
        }
        else
        {
            _lastCombo = combo;
            return false;
        }
        _milestoneColour = (_milestoneColour + 1) % 3;
        StartBanner();
        _lastCombo = combo;
        return true;
    }

    /// <summary>The judgement pop-up at a window pixel (top-left origin), beside the runner.</summary>
    public void ShowJudge(Grade grade, double offsetMs, float x, float y)
    {
        _judgeT = 0;
        _just = grade == Grade.Perfect && Math.Abs(offsetMs) <= 10;
        bool safe = Settings.SafeGradeColours;
        Vector4 gradeColour = GradeMarks.Colour(grade, safe, _theme.Highlight, Theme.Mint, _theme.Light);
        HudTexts t = Texts;
        (string text, Vector4 colour) = _just ? (t.JustPerfect, safe ? gradeColour : (Vector4)Theme.Cream)
            : grade switch
            {
                Grade.Perfect => (t.Perfect, gradeColour),
                Grade.Great => (t.Great, gradeColour),
                _ => (t.Good, gradeColour),
            };
        _judgeSafe = safe;
        _judge.Text = text;
        _judgeMark.Text = GradeMarks.Mark(grade);
        _judgeColour = colour;
        _judge.Color = colour;
        _judge.FontSize = _just ? 62 : 56;
        _judgeRt.SizeDelta = new Vector2(_just ? 560 : 420, JudgeGroupH);
        _judge.Rect.SizeDelta = new Vector2(_just ? 560 : 420, 70);
        _judgeMark.Rect.AnchoredPosition = new Vector2(-_judge.Layout.Extent.X / 2 - 34, -35);

        float r = MathF.Round((float)Math.Abs(offsetMs), MidpointRounding.ToEven);
        TextTemplate side = offsetMs < 0 ? t.Early : t.Late;
        // Whole milliseconds within any window print as integers; the rest as the float they are.
        var w = new SpanText(_format);
        foreach ((string piece, string? name) in side.Parts)
        {
            if (name == null)
                w.Add(piece);
            else if (r <= 1000)
                w.Add((long)r);
            else
                w.Add(r);
        }
        _judgeSub.SetText(r == 0 ? t.DeadOn : w.Ok ? w.Text : Tr.Get(offsetMs < 0 ? "hud.early" : "hud.late", ("ms", r)));

        float s = MathF.Max(0.01f, _canvas.ScaleFactor);
        float fromBottom = _canvas.ScreenHeight - y;
        _judgeRt.AnchoredPosition = new Vector2(x / s - (_just ? 230 : 190), fromBottom / s + 120);
    }

    /// <summary>Judgement and banner vanish at the next tick.</summary>
    public void HideJudge()
    {
        _judgeT = Idle;
        _milestoneT = Idle;
    }

    private string TierBanner(string tier)
    {
        if (!_tierBanners.TryGetValue(tier, out string? text))
            _tierBanners[tier] = text = Tr.Get("hud.tier_banner", ("tier", Tr.Get("fever.tier." + tier.ToLowerInvariant().Replace(' ', '_'))));
        return text;
    }

    /// <summary>The banner for a collected note: "♪ got/of".</summary>
    public void NoteBanner(int got, int of)
    {
        var w = new SpanText(_format);
        w.Add("\u266a ");
        w.Add(got);
        w.Add("/");
        w.Add(of);
        Banner(w.Ok ? w.Text : string.Format(Inv, "\u266a {0}/{1}", got, of));
    }

    /// <summary>A combo count written through its text's pieces: "{n}" takes the number.</summary>
    private static void Write(ref SpanText w, TextTemplate template, long n)
    {
        foreach ((string piece, string? name) in template.Parts)
        {
            if (name == null)
                w.Add(piece);
            else
                w.Add(n);
        }
    }

    /// <summary>A banner in mint at once; the next score banner then comes in the light colour.</summary>
    public void Banner(string text) => Banner(text.AsSpan());

    private void Banner(ReadOnlySpan<char> text)
    {
        _milestone.SetText(text);
        _milestoneColour = 1;
        StartBanner();
    }

    public void Flash() => Flash(0.5f);

    /// <summary>The death flash from <paramref name="alpha"/> (fewer flashes start it fainter).</summary>
    public void Flash(float alpha) => _flashA = Math.Clamp(alpha, 0, 1);

    /// <summary>The ghost being raced; empty for none.</summary>
    public void SetGhost(string? name)
    {
        _ghostName = name ?? "";
        _ghostSign = 0;
        _ghost.Text = "";
        _shownGap = int.MinValue;
    }

    /// <summary>The player's score minus the ghost's; the line pops on every overtaking.</summary>
    public void SetGhostGap(int gap)
    {
        if (_ghostName.Length == 0)
            return;
        int sign = Math.Sign(gap);
        if (sign != 0)
        {
            if (_ghostSign != 0 && sign != _ghostSign)
                _ghostT = 0;
            _ghostSign = sign;
        }
        if (gap == _shownGap)
            return;
        _shownGap = gap;
        // The gap is widened first: |int.MinValue| does not fit an int.
        long size = Math.Abs((long)gap);
        string mark = gap < 0 ? "\u2212" : "+";
        var w = new SpanText(_format);
        foreach ((string piece, string? name) in Texts.Ghost.Parts)
        {
            if (name == null)
                w.Add(piece);
            else if (name == "name")
                w.Add(_ghostName);
            else
            {
                w.Add(mark);
                w.Add(size, "N0");
            }
        }
        _ghost.SetText(w.Ok ? w.Text : Tr.Get("hud.ghost", ("name", _ghostName), ("gap", mark + Tr.Whole(size))));
        _ghost.Color = gap < 0 ? GhostBehind : Theme.Mint;
    }

    /// <summary>The next score target; the line moves down under the ghost line when one is raced.</summary>
    public void SetTarget(string? label, int toGo)
    {
        _targetRt.AnchoredPosition = new Vector2(-50, _ghostName.Length > 0 ? -306 : -262);
        if (string.IsNullOrEmpty(label))
        {
            _target.Text = "";
            return;
        }
        var w = new SpanText(_format);
        foreach ((string piece, string? name) in Texts.Target.Parts)
        {
            if (name == null)
                w.Add(piece);
            else if (name == "target")
                w.Add(label);
            else
                w.Add(toGo, "N0");
        }
        _target.SetText(w.Ok ? w.Text : Tr.Get("hud.target", ("target", label), ("points", Tr.Whole(toGo))));
    }

    /// <summary>
    /// Practice mode on or off. The controls are built the first time it is turned on, with these
    /// callbacks; later calls only show or hide them.
    /// </summary>
    public void SetPractice(bool on, Action? onCheckpoint, Action? onUndo)
    {
        _score.Node.Active = !on;
        if (on && _practiceRoot == null)
            BuildPractice(onCheckpoint, onUndo);
        if (_practiceRoot != null)
            _practiceRoot.Active = on;
    }

    public void SetCheckpoints(int n, bool pending)
    {
        if (_cpCount == null)
            return;
        _cpCount.Text = pending ? Tr.Get("hud.checkpoint_pending")
            : n == 0 ? Tr.Get("hud.no_checkpoint")
            : Tr.Count("hud.checkpoints", n);
    }

    /// <summary>Whether a window pixel (top-left origin) is on the pause button while the HUD shows.</summary>
    /// <summary>A video has no pointer: the pause and home buttons are not drawn (a capture run).</summary>
    public void HideButtons()
    {
        foreach (string name in (ReadOnlySpan<string>)["Pause", "Home"])
        {
            if (_safe.Node.Find(name) is { } button)
                button.Active = false;
        }
    }

    public bool IsOnPause(float x, float y) => Root.ActiveInTree && _pauseRect.Contains(ToCanvas(x, y));

    /// <summary>Whether a window pixel (top-left origin) is on any HUD button that is shown.</summary>
    public bool IsOnButton(float x, float y)
    {
        Vector2 p = ToCanvas(x, y);
        if (_pauseRect.Contains(p) || _homeRect.Contains(p))
            return true;
        return _practiceRoot is { Active: true } && (_cpRect!.Contains(p) || _undoRect!.Contains(p));
    }

    private Vector2 ToCanvas(float x, float y)
    {
        float s = MathF.Max(0.01f, _canvas.ScaleFactor);
        return new Vector2(x / s, (_canvas.ScreenHeight - y) / s);
    }

    private void StartBanner()
    {
        _milestoneT = 0;
        _bannerShowing = true;
    }

    private void SetJudgeAlpha(float a)
    {
        _judge.Color = _judge.Color with { W = a };
        _judgeMark.Color = _judge.Color;
        _judgeSub.Color = UiKit.WithAlpha(White, a * 0.8f);
    }

    /// <summary>One top row when the HUD is wide enough, else the progress bar on a second row with the rest below it.</summary>
    private void Arrange()
    {
        _arrangedWidth = _safe.Size.X;
        bool narrow = _arrangedWidth < NarrowWidth;
        _rowShift = narrow ? SecondRow : 0;
        _barRt.OffsetMin = narrow ? new Vector2(40, -176) : new Vector2(330, -84);
        _barRt.OffsetMax = narrow ? new Vector2(-40, -150) : new Vector2(-650, -58);
        _column.AnchoredPosition = new Vector2(0, -_rowShift);
        if (_practiceBadge != null)
            _practiceBadge.AnchoredPosition = new Vector2(40, -104 - _rowShift);
    }

    public void Tick(float dt)
    {
        if (_safe.Size.X != _arrangedWidth)
            Arrange();
        // Judgement: hold, then fade; a just-perfect flashes from cream into the highlight colour.
        _judgeT += dt;
        float alpha = Math.Clamp(1 - (_judgeT - _judgeHold) / _judgeFade, 0, 1);
        Vector4 jc = _just && !_judgeSafe ? Vector4.Lerp(Theme.Cream, _theme.Highlight, Math.Clamp(_judgeT * 8, 0, 1)) : _judgeColour;
        _judge.Color = jc with { W = alpha };
        _judgeMark.Color = _judge.Color;
        _judgeSub.Color = UiKit.WithAlpha(White, alpha * 0.8f);
        float js = 1 + (_just ? 0.45f : 0.25f) * MathF.Exp(-18 * _judgeT);
        _judgeRt.LocalScale = new Vector2(js, js);

        _ghostT += dt;
        float gs = 1 + 0.4f * MathF.Exp(-8 * _ghostT);
        _ghostRt.LocalScale = new Vector2(gs, gs);

        _comboT += dt;
        float cs = 1 + 0.35f * MathF.Exp(-14 * _comboT);
        _comboRt.LocalScale = new Vector2(cs, cs);

        _milestoneT += dt;
        float t = _milestoneT;
        if (t < 1.1f)
        {
            float bs;
            if (t < 0.18f)
                bs = 0.3f + 0.95f * (t / 0.18f);
            else
            {
                float u = t - 0.18f;
                bs = 1 + 0.25f * MathF.Exp(-10 * u) * MathF.Cos(22 * u);
            }
            _milestoneRt.LocalScale = new Vector2(bs, bs);
            _milestoneRt.AnchoredPosition = new Vector2(0, 170 + 120 * MathF.Max(0, t - 0.7f));
            Vector4 bc = _milestoneColour switch
            {
                0 => _theme.Highlight,
                1 => Theme.Mint,
                _ => _theme.Light,
            };
            _milestone.Color = bc with { W = Math.Clamp((1.1f - t) / 0.4f, 0, 1) };
        }
        else if (_bannerShowing)
        {
            _bannerShowing = false;
            _milestone.Color = _milestone.Color with { W = 0 };
        }

        // A death flash fades in a quarter of a second.
        _flashA = MathF.Max(0, _flashA - 2 * dt);
        _flash.Color = new Vector4(1, 1, 1, _flashA);
    }
}
