using System.Globalization;
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Ui;
using Lumorin.Engine;
using Lumorin.Game;
using Lumorin.Lang;
using Lumorin.Online;

namespace Lumorin.Ui;

/// <summary>
/// The player's options as rows of minus, value and plus: music volume (heard at once), sound
/// effects, vibration, effects level, what a death does, the beat guide, and tap timing with a
/// tap-along to find it; pages such as the controls open from a column beside the rows. Every
/// change goes straight to the settings store and the values are read back from it.
/// </summary>
public sealed class SettingsScreen : GameScreen
{
    public const float RowStep = 100;
    public const float FirstRowY = -20;

    // The rows' column: narrow enough for 1280 units across (a 1280 × 720 window at 150 %).
    // It ends above the player id line.
    private const float ListLeft = 40, ListWidth = 1200, ListTop = 170, ListBottom = 90;
    private const float LabelX = 30, LabelWidth = 400, MinusX = 440, ValueX = 620, PlusX = 820;
    public const float TopButtonX = -330;
    public const float TopButtonStep = 350;

    private readonly Action<float>? _onVolume;
    private readonly UiNode _parent;
    private readonly CalibrationHooks? _calibration;
    private readonly KeyBindings _controls;

    /// <summary>The two-way rows' buttons: either one switches to the other choice, so no caption repeats the value.</summary>
    public const string Previous = "◀", Next = "▶";

    public static string NoSoundDevice => Tr.Get("settings.no_sound_device");

    private readonly Label _vol, _sfx, _effects, _restart, _beatGuide, _offset, _uiSize, _grades, _flashing, _language;
    private readonly Action<string>? _onLanguage;
    private readonly Label? _haptics;
    private readonly KeyboardFocus _keys = new();
    private readonly List<Button> _keyOrder = [];
    private readonly RectTransform _rows;

    /// <summary>The pages the settings open over themselves, as a row of buttons at the rows' end.</summary>
    private static readonly (string Name, string CaptionKey, Func<SettingsScreen, IScreen> Make)[] Pages =
    [
        ("Controls", "settings.controls", static s => new ControlsScreen(s._parent, s._controls)),
        ("Credits", "settings.credits", static s => new CreditsScreen(s._parent)),
    ];
    private CalibrationPanel? _panel;

    /// <param name="soundDevice">False when no sound device opened: the sound rows say so.</param>
    /// <param name="controls">The player's keys, which the controls page changes; the game's own when none is given.</param>
    /// <param name="onLanguage">Told the code of a language the player picks, after it is stored and in use: the game rebuilds its screens.</param>
    public SettingsScreen(UiNode parent, Action<float>? onVolume, Action? onBack, StageCatalog? catalog,
        CalibrationHooks? calibration = null, bool soundDevice = true, KeyBindings? controls = null, Action<string>? onLanguage = null)
    {
        _onLanguage = onLanguage;
        _onVolume = onVolume;
        _controls = controls ?? new KeyBindings();
        _parent = parent;
        _calibration = calibration;
        var canvas = UiKit.Canvas("SettingsScreen", parent, 50);
        Root = canvas.Node;
        var dim = UiKit.Image("Dim", Root, UiKit.WithAlpha(Theme.Hex("#2a1238"), 0.86f));
        UiKit.Stretch(dim.Rect);
        dim.CatchesTouches = true;
        UiNode s = Ui.SafeRoot(canvas).Node;
        Safe = s;
        Vector2 topLeft = new(0, 1);
        // The title and the buttons beside it need 1440 units across; with fewer (a large UI size) the row shrinks.
        UiNode head = Ui.Fit(s, "Head", new Vector2(1440, 200)).Node;

        var title = UiKit.Label("Title", head, Tr.Get("settings.settings"), 72, Ui.Cream, TextAlign.MiddleLeft, FontStyle.Bold);
        UiKit.Place(title.Rect, topLeft, new Vector2(100, -70), new Vector2(600, 100));
        var back = UiKit.Button("Back", head, Tr.Get("settings.home"), 40, onBack, UiKit.Pill(), Ui.Glass, Ui.Cream, 28);
        UiKit.Place(back.Rect, new Vector2(1, 1), new Vector2(-70, -70), new Vector2(230, 104));
        var top = TopButtons(head, parent, catalog);

        // The rows scroll under the title, so every row fits at every window and UI size.
        RectTransform rows = Ui.ScrollColumn(s, "Rows", ListLeft, ListWidth, ListBottom, ListTop);
        float y = FirstRowY;
        _vol = Row(rows.Node, "Music volume", ref y, () => SetVolume(Settings.MusicVolume - 0.1f), () => SetVolume(Settings.MusicVolume + 0.1f), "−", "+", Tr.Get("settings.music_volume"));
        _sfx = Row(rows.Node, "Sound effects", ref y, () => SetSfx(!Settings.Sfx), () => SetSfx(!Settings.Sfx), Previous, Next, Tr.Get("settings.sound_effects"));
        if (!soundDevice)
        {
            // Beside both sound rows: they can be set, but nothing will be heard.
            var none = UiKit.Label("NoSoundDevice", rows.Node, NoSoundDevice, 30, UiKit.WithAlpha(Ui.Cream, 0.75f), TextAlign.MiddleLeft, FontStyle.Bold);
            none.Wrap = true;
            UiKit.Place(none.Rect, topLeft, new Vector2(PlusX + 180, FirstRowY), new Vector2(ListWidth - PlusX - 190, RowStep + 100));
        }
        // A desktop cannot vibrate: no row for it.
        if (Device.CanVibrate)
        {
            _haptics = Row(rows.Node, "Vibration", ref y, () => Change(() => Settings.Haptics = !Settings.Haptics),
                () => Change(() => Settings.Haptics = !Settings.Haptics), Previous, Next, Tr.Get("settings.vibration"));
        }
        _effects = Row(rows.Node, "Effects", ref y, () => Change(() => Settings.Effects -= 1), () => Change(() => Settings.Effects += 1), Tr.Get("settings.less"), Tr.Get("settings.more"),
            Tr.Get("settings.effects"));
        _restart = Row(rows.Node, "When you die", ref y, () => Change(() => Settings.RestartFromStart = !Settings.RestartFromStart),
            () => Change(() => Settings.RestartFromStart = !Settings.RestartFromStart), Previous, Next, Tr.Get("settings.when_you_die"));
        _beatGuide = Row(rows.Node, "Beat guide", ref y, () => Change(() => Settings.BeatGuide -= 1), () => Change(() => Settings.BeatGuide += 1), Tr.Get("settings.less"), Tr.Get("settings.more"),
            Tr.Get("settings.beat_guide"));
        // "Marks and click" takes two lines in the pill rather than shrinking past reading.
        _beatGuide.Wrap = true;
        float offsetY = y;
        _offset = Row(rows.Node, "Tap timing", ref y, () => Change(() => Settings.InputOffsetMs -= 5), () => Change(() => Settings.InputOffsetMs += 5), Tr.Get("settings.earlier"), Tr.Get("settings.later"),
            Tr.Get("settings.tap_timing"));
        if (calibration != null)
        {
            var tapAlong = UiKit.Button("TapAlong", rows.Node, Tr.Get("settings.tap_along"), 30, OpenCalibration, UiKit.Pill(), Ui.Yellow, Ui.Ink, 12);
            UiKit.Place(tapAlong.Rect, topLeft, new Vector2(PlusX + 180, offsetY - 6), new Vector2(190, 90));
        }

        var hint = UiKit.Label("Hint", rows.Node, Tr.Get("settings.tap_hint"), 28,
            UiKit.WithAlpha(Ui.Cream, 0.7f), TextAlign.MiddleLeft, FontStyle.Bold);
        hint.Wrap = true;
        UiKit.Place(hint.Rect, topLeft, new Vector2(LabelX, y + 10), new Vector2(ListWidth - 2 * LabelX, 80));
        y -= 100;
        _uiSize = Row(rows.Node, "UI size", ref y, () => SetUiSize(Settings.UiSize - Settings.UiSizeStep), () => SetUiSize(Settings.UiSize + Settings.UiSizeStep), "−", "+",
            Tr.Get("settings.ui_size"));
        _flashing = Row(rows.Node, "Reduce flashing", ref y, () => Change(() => Settings.ReduceFlashing = !Settings.ReduceFlashing),
            () => Change(() => Settings.ReduceFlashing = !Settings.ReduceFlashing), Previous, Next, Tr.Get("settings.reduce_flashing"));
        _grades = Row(rows.Node, "Grade colours", ref y, () => Change(() => Settings.SafeGradeColours = !Settings.SafeGradeColours),
            () => Change(() => Settings.SafeGradeColours = !Settings.SafeGradeColours), Previous, Next, Tr.Get("settings.grade_colours"));
        _language = Row(rows.Node, "Language", ref y, () => StepLanguage(-1), () => StepLanguage(1), Previous, Next, Tr.Get("settings.language"));
        WidenValue(_language, LanguageValueWidth);
        var pages = new List<Button>();
        float pageX = LabelX;
        foreach ((string name, string caption, Func<SettingsScreen, IScreen> make) in Pages)
        {
            var b = UiKit.Button(name, rows.Node, Tr.Get(caption), 30, () => Open(make(this)), UiKit.Pill(), Ui.Glass, Ui.Cream, 12);
            UiKit.Place(b.Rect, topLeft, new Vector2(pageX, y - 6), new Vector2(380, 84));
            pageX += 400;
            pages.Add(b);
        }
        y -= RowStep;
        rows.SizeDelta = new Vector2(0, -y);

        // Every row's buttons in reading order, then the tap-along and the way home.
        foreach (var node in rows.Node.Children)
        {
            foreach (var name in (ReadOnlySpan<string>)["Minus", "Plus"])
            {
                if (node.Find(name)?.GetComponent<Button>() is { } b)
                    AddKey(b);
            }
            if (node.Name == "TapAlong")
                AddKey(node.GetComponent<Button>()!);
        }
        foreach (Button b in pages)
            AddKey(b);
        foreach (Button b in top)
            AddKey(b);
        AddKey(back);

        _rows = rows;
        _keys.Moved += i => ScrollTo(_keyOrder[i]);

        string uid = Backend.Auth?.Uid ?? "";
        if (uid.Length > 0)
        {
            var id = UiKit.Label("PlayerId", s, Tr.Get("settings.player_id", ("id", uid)), 24, UiKit.WithAlpha(Ui.Cream, 0.55f), TextAlign.MiddleLeft, FontStyle.Normal);
            id.RichText = false;
            UiKit.Place(id.Rect, Vector2.Zero, new Vector2(160, 8), new Vector2(1400, 36));
        }
        Refresh();
    }

    private void AddKey(Button b)
    {
        _keys.Add(b);
        _keyOrder.Add(b);
    }

    /// <summary>Scrolls the rows so that a button the keys moved to is in sight.</summary>
    private void ScrollTo(Button b)
    {
        UiNode? item = b.Node;
        while (item != null && item.Parent != _rows.Node)
            item = item.Parent;
        if (item == null || _rows.Node.Parent is not { } viewport)
            return;
        const float margin = 12;
        float top = -item.Rect.AnchoredPosition.Y, bottom = top + item.Rect.SizeDelta.Y;
        float view = viewport.Rect.Size.Y, scroll = _rows.AnchoredPosition.Y;
        if (top - margin < scroll)
            scroll = top - margin;
        else if (bottom + margin > scroll + view)
            scroll = bottom + margin - view;
        _rows.AnchoredPosition = new Vector2(_rows.AnchoredPosition.X, Math.Clamp(scroll, 0, MathF.Max(0, _rows.SizeDelta.Y - view)));
    }

    /// <summary>
    /// The x of each top-right button, laid out leftwards from the report button: each one shown
    /// pushes the next a step further left. Null for a button that is not shown.
    /// </summary>
    public static (float? Report, float? Account, float? Profile) TopButtonXs(bool report, bool account, bool profile)
    {
        float x = TopButtonX;
        float? Next(bool shown)
        {
            if (!shown)
                return null;
            float at = x;
            x -= TopButtonStep;
            return at;
        }
        float? r = Next(report);
        float? a = Next(account);
        return (r, a, Next(profile));
    }

    public ReportScreen OpenReport() => Open(new ReportScreen(_parent));

    public ProfileScreen OpenProfile(UiNode parent, StageCatalog? catalog) => Open(new ProfileScreen(parent, catalog, null));

    public AccountScreen OpenAccount() => Open(new AccountScreen(_parent));

    private List<Button> TopButtons(UiNode safe, UiNode parent, StageCatalog? catalog)
    {
        (float? reportX, float? accountX, float? profileX) = TopButtonXs(CrashReporter.Available, Backend.Auth != null, true);
        var made = new List<Button>();
        void Make(string name, string text, float? x, Vector4 bg, Vector4 fg, Action open)
        {
            if (x is not { } at)
                return;
            var b = UiKit.Button(name, safe, text, 32, open, UiKit.Pill(), bg, fg, 16);
            UiKit.Place(b.Rect, new Vector2(1, 1), new Vector2(at, -80), new Vector2(330, 84));
            made.Add(b);
        }
        Make("Report", Tr.Get("settings.report_a_problem"), reportX, Ui.Glass, Ui.Cream, () => OpenReport());
        Make("Account", Tr.Get("settings.account"), accountX, Ui.Glass, Ui.Cream, () => OpenAccount());
        Make("Profile", Tr.Get("settings.profile"), profileX, Ui.Yellow, Ui.Ink, () => OpenProfile(parent, catalog));
        // Right to left on screen, so the keys go left to right.
        made.Reverse();
        return made;
    }

    internal UiNode Safe { get; }

    /// <summary>The tap-along panel while it is open.</summary>
    public CalibrationPanel? Calibration => _panel;


    /// <summary>The back key cancels a tap-along first; otherwise the controller goes home.</summary>
    public override bool Back()
    {
        if (_panel == null)
            return false;
        _panel.Cancel();
        return true;
    }

    /// <summary>Closing the settings mid tap-along stops the clicks and gives the menu its song back.</summary>
    public override void Destroy()
    {
        _panel?.Cancel();
        Root.Destroy();
    }

    /// <summary>
    /// One setting row at height y: label, minus button, value and plus button; y moves down a row.
    /// The row is named by its English label whatever the caption shown. Returns the value label.
    /// </summary>
    public static Label Row(UiNode safe, string label, ref float y, Action minus, Action plus, string minusText, string plusText, string? caption = null)
    {
        Vector2 topLeft = new(0, 1);
        var name = UiKit.Label(label, safe, caption ?? label, 44, Ui.Cream, TextAlign.MiddleLeft, FontStyle.Bold);
        // A long caption in another language shrinks rather than running into the minus button.
        name.BestFit = true;
        name.MinSize = 26;
        name.MaxSize = 44;
        UiKit.Place(name.Rect, topLeft, new Vector2(LabelX, y), new Vector2(LabelWidth, 100));
        var row = name.Node;
        var m = UiKit.Button("Minus", row, minusText, minusText.Length == 1 ? 56 : 32, minus, UiKit.Pill(), Ui.Glass, Ui.Cream, 12);
        UiKit.Place(m.Rect, topLeft, new Vector2(MinusX - LabelX, -6), new Vector2(170, 90));
        var value = UiKit.Image("Value", row, Ui.Cream, UiKit.Pill());
        UiKit.Place(value.Rect, topLeft, new Vector2(ValueX - LabelX, -6), new Vector2(180, 90));
        var text = UiKit.Label("Text", value.Node, "", 40, Ui.Ink, TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Stretch(text.Rect);
        // A long value ("Checkpoint") shrinks inside the pill instead of running over its ends.
        text.Rect.OffsetMin = new Vector2(14, 0);
        text.Rect.OffsetMax = new Vector2(-14, 0);
        text.BestFit = true;
        text.MinSize = 24;
        text.MaxSize = 40;
        var p = UiKit.Button("Plus", row, plusText, plusText.Length == 1 ? 56 : 32, plus, UiKit.Pill(), Ui.Glass, Ui.Cream, 12);
        UiKit.Place(p.Rect, topLeft, new Vector2(PlusX - LabelX, -6), new Vector2(170, 90));
        y -= RowStep;
        return text;
    }

    /// <summary>The language's own name needs more room than a setting's value: "Português (Brasil)".</summary>
    private const float LanguageValueWidth = 380;

    private static void WidenValue(Label value, float width)
    {
        RectTransform pill = value.Node.Parent!.Rect;
        float grow = width - pill.SizeDelta.X;
        pill.SizeDelta = new Vector2(width, pill.SizeDelta.Y);
        if (pill.Node.Parent!.Find("Plus")?.Rect is { } plus)
            plus.AnchoredPosition += new Vector2(grow, 0);
    }

    /// <summary>The next or previous language: stored, put in use, and the game told so it rebuilds what it shows.</summary>
    public void StepLanguage(int by)
    {
        Language next = Languages.Step(Tr.Language, by);
        Settings.Language = next.Code;
        Tr.UseLanguage(next.Code);
        if (_onLanguage != null)
            _onLanguage(next.Code);
        else
            Refresh();
    }

    private void Change(Action set)
    {
        set();
        Refresh();
    }

    /// <summary>Stores the volume in tenths, clamped, and lets the playing music follow at once.</summary>
    public void SetVolume(float v)
    {
        float stored = MathF.Round(Math.Clamp(v, 0f, 1f) * 10, MidpointRounding.ToEven) / 10;
        Settings.MusicVolume = stored;
        _onVolume?.Invoke(stored);
        Refresh();
    }

    public void SetSfx(bool on)
    {
        Settings.Sfx = on;
        Refresh();
    }

    public void Refresh()
    {
        _vol.Text = Tr.Get("common.percent", ("value", (int)MathF.Round(Settings.MusicVolume * 100, MidpointRounding.ToEven)));
        _sfx.Text = Settings.Sfx ? Tr.Get("settings.on") : Tr.Get("settings.off");
        if (_haptics != null)
            _haptics.Text = Settings.Haptics ? Tr.Get("settings.on") : Tr.Get("settings.off");
        _effects.Text = Settings.EffectsAuto ? Tr.Get("settings.effects_low_auto")
            : Tr.Get(Settings.Effects switch { 0 => "settings.effects_low", 2 => "settings.effects_high", _ => "settings.effects_normal" });
        _language.Text = (Languages.Find(Tr.Language) ?? Languages.All[0]).OwnName;
        _restart.Text = Settings.RestartLabel;
        _beatGuide.Text = Settings.BeatGuideLabel;
        _offset.Text = OffsetText(Settings.InputOffsetMs);
        _uiSize.Text = Settings.UiSize.ToString(CultureInfo.InvariantCulture) + "%";
        _grades.Text = Settings.SafeGradeColours ? Tr.Get("settings.grades_safe") : Tr.Get("settings.grades_stage");
        _flashing.Text = Tr.Get(Settings.ReduceFlashing ? "settings.on" : "settings.off");
    }

    /// <summary>Stores the UI size and lays every canvas out at it at once.</summary>
    public void SetUiSize(int percent)
    {
        Settings.UiSize = percent;
        if (Root.System is { } ui)
            ui.UiScale = Settings.UiSize / 100f;
        Refresh();
    }

    /// <summary>"+20ms", "0ms", "-35ms".</summary>
    public static string OffsetText(int ms) => (ms > 0 ? "+" : "") + ms.ToString(CultureInfo.InvariantCulture) + "ms";

    /// <summary>Opens the tap-along over the settings and starts its click track.</summary>
    public void OpenCalibration()
    {
        if (_calibration == null)
            return;
        _panel = new CalibrationPanel(Safe, _calibration, ms =>
        {
            Settings.InputOffsetMs = ms;
            Refresh();
        }, CloseCalibration);
    }

    private void CloseCalibration()
    {
        _panel?.Root.Destroy();
        _panel = null;
    }

    public override void Tick(float dt)
    {
        if (_panel != null)
        {
            _panel.Tick(dt);
            return;
        }
        // A screen opened over the settings has the keys while it is open.
        if (OnTop && Root.ActiveInTree)
            _keys.Tick();
    }
}
