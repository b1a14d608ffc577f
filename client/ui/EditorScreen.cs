/*
 * Builds the controls once in the constructor and then runs from Tick, which reads input, collects
 * a finished song check and refreshes the screen. Buttons and fields only change the draft through
 * the StageEditor; Refresh notices that its Revision has moved on, shows the draft again and asks
 * the worker for a verdict. The shown, judged and saved revisions are each compared with the
 * current one to tell what is stale. Verdicts and song checks finish on other threads and are
 * picked up by polling on a later tick, so the controls are touched from the ticking thread.
 * Drawing, saving and play-testing use a verdict only while its revision is the current one.
 */
using System.Globalization;
using System.Numerics;
using Lumorin.Core;
using Lumorin.Editor;
using Lumorin.Engine.Ui;
using Lumorin.Lang;

namespace Lumorin.Ui;

/// <summary>
/// The stage editor over the stage drawn as in play: the fields along the top, the brushes down the
/// left, the tools and the solver's verdict along the bottom, and the grid with its cursor and the
/// route's timing windows over the world. Every edit goes through <see cref="StageEditor"/>; the
/// verdict is worked out on a worker after each edit. Keys and the mouse are read in
/// EditorScreen.Input.cs, the verdict shown in EditorScreen.Verdict.cs.
/// </summary>
public sealed partial class EditorScreen : GameScreen
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly Vector2 TopLeft = new(0, 1), BottomLeft = Vector2.Zero;

    /// <summary>
    /// In canvas units. It sizes the bottom panel and also the share of the screen that Refresh
    /// reports to the view as covered, so the two stay in step.
    /// </summary>
    private const float BottomPanelHeight = 180;

    /// <summary>
    /// These strings go into the draft as they stand, and the buttons step through them in this
    /// order. Fevers begins with the empty string, which is shown as "auto", so automatic is part
    /// of its cycle; Scenes has no such entry.
    /// </summary>
    public static readonly string[] Scenes = ["hills", "alley", "factory", "tide", "lava"];
    public static readonly string[] Fevers = ["", "fireworks", "current", "constellation", "eruption", "candy", "bubbles", "meteors", "thunder"];

    /// <summary>Palettes to pick from: accent, deep, highlight, ground, light.</summary>
    public static readonly (string Name, string[] Colours)[] Palettes =
    [
        ("Sunset", ["#ff7a59", "#2b1d4a", "#ffd166", "#4a7a3a", "#ffc9a8"]),
        ("Neon", ["#ff4fa3", "#141033", "#59f0ff", "#3a2a6e", "#ffb3e0"]),
        ("Sea", ["#2ec4b6", "#0f2a44", "#ffe8a3", "#1f5f6e", "#a8f0e8"]),
        ("Ember", ["#ff5a36", "#2a0f14", "#ffc23d", "#5e2018", "#ffb08a"]),
        ("Meadow", ["#8ac926", "#1b2f2a", "#ffca3a", "#3f6f2f", "#d9f7be"]),
    ];

    private readonly StageEditor _editor;
    private readonly MyStages _stages;
    private readonly EditorActions _actions;
    private readonly VerdictWorker _worker = new();
    private readonly EditorView _view = new();
    private readonly EditorOverlay _overlay;
    private readonly Dictionary<string, InputField> _fields = new(StringComparer.Ordinal);
    private readonly List<Button> _brushButtons = [];
    private readonly Label _status, _verdictLine, _where, _fieldNote;
    private readonly Button _scene, _fever, _palette, _rect, _publish;
    private readonly InputField _songPath;
    private char _brush = '#';
    private bool _rectTool;
    /// <summary>
    /// Revisions of the draft last sent to the world, last judged and last saved. -1 means none,
    /// which makes the next Refresh show and judge the draft even without an edit.
    /// </summary>
    private int _shownRevision = -1, _judgedRevision = -1, _savedRevision;
    private Level? _level;
    private StageVerdict? _verdict;
    /// <summary>
    /// Why the draft can't be played, from the same answer as _verdict. VerdictLine looks at it
    /// first, so a refusal hides any verdict.
    /// </summary>
    private string? _refusal;
    /// <summary>
    /// Set by the first try at leaving with unsaved edits, so that the next try goes through. A
    /// successful Save clears it.
    /// </summary>
    private bool _leaveArmed;

    public EditorScreen(UiNode parent, Engine.World.Node world, StageDraft draft, MyStages stages, EditorActions actions)
    {
        ArgumentNullException.ThrowIfNull(draft);
        _editor = new StageEditor(draft);
        _stages = stages ?? throw new ArgumentNullException(nameof(stages));
        _actions = actions ?? throw new ArgumentNullException(nameof(actions));
        _overlay = EditorOverlay.Create(world);
        var canvas = UiKit.Canvas("EditorScreen", parent, 50);
        Root = canvas.Node;
        UiNode s = Ui.SafeRoot(canvas).Node;

        Panel(s, "TopPanel", TopLeft, new Vector2(0, 0), new Vector2(1920, 200));
        Panel(s, "LeftPanel", TopLeft, new Vector2(0, -200), new Vector2(250, 700));
        Panel(s, "BottomPanel", BottomLeft, new Vector2(0, 0), new Vector2(1920, BottomPanelHeight));

        Text(s, "Title", Tr.Get("editor.editor"), 52, Ui.Yellow, TopLeft, new Vector2(30, -14), new Vector2(220, 70));
        StageFields f = draft.Fields;
        float x = 270;
        // Field returns where the next caption starts, so a longer translated caption pushes the
        // rest of the row to the right. Each lambda gets the typed text and the current fields,
        // and returns a copy with just its own field replaced.
        x = Field(s, "Name", Tr.Get("editor.field_name"), f.Name, x, -22, 420, StageCheck.MaxNameLength, null, (v, fields) => fields with { Name = v.Trim() });
        // The limit caps the digits (3 here, so 999 at most). An emptied box doesn't parse and
        // leaves the draft's value as it was.
        x = Field(s, "Bpm", Tr.Get("editor.field_bpm"), Num(f.Bpm), x, -22, 110, 3, Digits, (v, fields) => fields with { Bpm = Parse(v, fields.Bpm) });
        x = Field(s, "TilesPerBeat", Tr.Get("editor.field_tiles_per_beat"), Num(f.TilesPerBeat), x, -22, 90, 2, Digits, (v, fields) => fields with { TilesPerBeat = Parse(v, fields.TilesPerBeat) });
        x = Field(s, "JudgeDiv", Tr.Get("editor.field_judging"), Num(f.JudgeDiv), x, -22, 90, 1, Digits, (v, fields) => fields with { JudgeDiv = Parse(v, fields.JudgeDiv) });
        // The limit of 6 counts the minus sign, so the lowest value that can be typed is -99999.
        Field(s, "OffsetMs", Tr.Get("editor.field_offset"), Num(f.OffsetMs), x, -22, 130, 6, SignedDigits, (v, fields) => fields with { OffsetMs = Parse(v, fields.OffsetMs) });

        _scene = Pill(s, "Scene", "", new Vector2(30, -110), new Vector2(250, 60), CycleScene);
        _fever = Pill(s, "Fever", "", new Vector2(300, -110), new Vector2(300, 60), CycleFever);
        _palette = Pill(s, "Palette", "", new Vector2(620, -110), new Vector2(260, 60), CyclePalette);
        Text(s, "SongCaption", Tr.Get("editor.song"), 28, UiKit.WithAlpha(Ui.Cream, 0.8f), TopLeft, new Vector2(900, -110), new Vector2(80, 60), TextAlign.MiddleLeft);
        _songPath = TextBox(s, "SongPath", Tr.Get("editor.song_path_hint"), new Vector2(985, -110), new Vector2(430, 60), 300);
        Pill(s, "UseSong", Tr.Get("editor.use"), new Vector2(1425, -110), new Vector2(100, 60), UseSong);
        Pill(s, "SynthSong", Tr.Get("editor.synth"), new Vector2(1535, -110), new Vector2(120, 60), UseSynth);
        _publish = Pill(s, "Publish", PublishCaption, new Vector2(1668, -110), new Vector2(236, 60), Publish);
        Caption(_publish).BestFit = true;
        Caption(_publish).MinSize = 18;
        Caption(_publish).MaxSize = 26;
        _fieldNote = Text(s, "SongNow", "", 24, UiKit.WithAlpha(Ui.Cream, 0.75f), TopLeft, new Vector2(985, -172), new Vector2(680, 30), TextAlign.MiddleLeft);

        Vector2 bottomRight = new(1, 0);
        // Anchored to the bottom right corner, so the x offsets are negative and the buttons run
        // leftwards from the edge.
        Pill(s, "Home", Tr.Get("editor.home"), new Vector2(-30, 110), new Vector2(110, 56), () => Leave(), bottomRight);
        Pill(s, "Export", Tr.Get("editor.export"), new Vector2(-154, 110), new Vector2(120, 56), Export, bottomRight);
        Pill(s, "Save", Tr.Get("editor.save"), new Vector2(-288, 110), new Vector2(110, 56), Save, bottomRight);

        for (int i = 0; i < EditorPalette.Brushes.Length; i++)
        {
            (char code, string label) = EditorPalette.Brushes[i];
            // The number on the button is its place counted from 1, with the tenth shown as 0: i =
            // 0 gives "1" and i = 9 gives "0".
            string key = ((i + 1) % 10).ToString(Inv);
            char brush = code;
            // The translation key is made from the brush's label, in lower case with underscores
            // for spaces, so changing a label in EditorPalette also needs a matching key. The
            // lambda captures the loop's own local, so each button picks its own brush.
            var b = Pill(s, "Brush" + i.ToString(Inv), key + "  " + Tr.Get("editor.brush." + label.ToLowerInvariant().Replace(' ', '_')), new Vector2(20, -220 - 66 * i), new Vector2(210, 56), () => Pick(brush));
            _brushButtons.Add(b);
        }

        float tx = 30;
        // Tool moves tx past each button by its width plus a gap of 14: Rectangle sits at 30, Copy
        // at 30 + 180 + 14 = 224 and Paste at 348. The order of these calls is therefore the order
        // on screen.
        _rect = Tool(s, "RectTool", Tr.Get("editor.rectangle"), ref tx, 180, ToggleRect);
        Tool(s, "Copy", Tr.Get("editor.copy"), ref tx, 110, Copy);
        Tool(s, "Paste", Tr.Get("editor.paste"), ref tx, 110, Paste);
        Tool(s, "Insert", Tr.Get("editor.insert_col"), ref tx, 160, InsertColumns);
        Tool(s, "Delete", Tr.Get("editor.delete_cols"), ref tx, 170, DeleteColumns);
        Tool(s, "Undo", Tr.Get("editor.undo"), ref tx, 110, Undo);
        Tool(s, "Redo", Tr.Get("editor.redo"), ref tx, 110, Redo);
        // The two zoom factors are reciprocals (1.25 × 0.8 = 1), so a step out and a step in
        // cancel.
        Tool(s, "ZoomOut", "−", ref tx, 70, () => _view.ZoomBy(1.25f));
        Tool(s, "ZoomIn", "+", ref tx, 70, () => _view.ZoomBy(0.8f));
        Tool(s, "PlayHere", Tr.Get("editor.play_from_here"), ref tx, 230, PlayFromCursor);

        _verdictLine = Text(s, "Verdict", "", 32, Ui.Cream, BottomLeft, new Vector2(30, 62), new Vector2(1480, 44), TextAlign.MiddleLeft);
        _verdictLine.BestFit = true;
        _verdictLine.MinSize = 20;
        _verdictLine.MaxSize = 32;
        _where = Text(s, "Where", "", 26, UiKit.WithAlpha(Ui.Cream, 0.8f), new Vector2(1, 0), new Vector2(-30, 62), new Vector2(360, 44), TextAlign.MiddleRight);
        _status = Text(s, "Status", "", 26, Ui.Yellow, BottomLeft, new Vector2(30, 18), new Vector2(1860, 40), TextAlign.MiddleLeft);
        // The server's words and stage names are shown as they came, never read as markup.
        _status.RichText = false;

        _view.MoveCursor(0, 0, _editor.Grid.Width, false);
        // The draft handed in counts as saved, so leaving without an edit brings no warning.
        _savedRevision = _editor.Revision;
        // Has to come after the fields, the cycling buttons and the song note are built, since it
        // writes to them all.
        ShowFields();
        ShowBrush();
    }

    public StageEditor Editor => _editor;
    public EditorView View => _view;
    public StageVerdict? Verdict => _verdict;
    public string? Refusal => _refusal;
    public string Status => _status.Text;
    public string VerdictText => _verdictLine.Text;
    public char Brush => _brush;
    /// <summary>
    /// The revision test also covers the moment between an edit and the Refresh that sends it to
    /// the worker, when the worker may still be idle.
    /// </summary>
    public bool Judging => _worker.Busy || _judgedRevision != _editor.Revision;

    /// <summary>
    /// The overlay was created under the world node, not under Root, so it needs its own Destroy
    /// here; Show and Hide switch it separately for the same reason.
    /// </summary>
    public override void Destroy()
    {
        _worker.Dispose();
        _overlay.Node.Destroy();
        base.Destroy();
    }

    public override void Show()
    {
        base.Show();
        _overlay.Node.ActiveSelf = true;
        // A play-test ran the views: they are built afresh for the draft.
        _shownRevision = -1;
    }

    public override void Hide()
    {
        base.Hide();
        _overlay.Node.ActiveSelf = false;
    }

    /// <summary>Escape: the first press with unsaved edits only warns; P and the other back keys type nothing here.</summary>
    public override bool Back()
    {
        if (!Root.Active)
            return false;
        if (Engine.Controls.Input.Down(Engine.Controls.Key.Escape))
            Leave();
        return true;
    }

    /// <summary>
    /// Shared by the Home button and Escape, so a warning given by one lets the other through.
    /// </summary>
    private void Leave()
    {
        if (_editor.Revision != _savedRevision && !_leaveArmed)
        {
            _leaveArmed = true;
            SetStatus(Tr.Get("editor.unsaved_changes"));
            return;
        }
        _actions.Home();
    }

    /// <summary>
    /// Input and the finished song come before Refresh, so an edit from either is shown and sent to
    /// the worker in the same tick. While the screen is hidden nothing is collected; answers wait
    /// until it is shown again.
    /// </summary>
    public override void Tick(float dt)
    {
        if (!Root.ActiveInTree)
            return;
        ReadInput();
        TakeSong();
        ShowPublishState();
        Refresh();
    }

    /// <summary>After an edit: the world shows the draft again, and the worker judges it.</summary>
    private void Refresh()
    {
        int revision = _editor.Revision;
        if (revision != _shownRevision)
        {
            // Recorded before the work, so each revision is shown and requested once, not on each
            // tick.
            _shownRevision = revision;
            LevelDef def = _editor.Draft.ToDef();
            _level = _actions.Show(def);
            _worker.Request(def, revision);
            ShowFields();
        }
        // Polled each tick, without waiting. The answer may belong to an older revision; it is
        // stored with its own number, so the comparisons with the current revision treat it as
        // stale until a newer one arrives.
        if (_worker.TryTake(out VerdictWorker.Answer answer))
        {
            _judgedRevision = answer.Revision;
            _verdict = answer.Verdict;
            _refusal = answer.Refusal;
        }
        ShowVerdict();
        Vector2 screen = ScreenSize();
        // The second argument is the bottom panel's height as a share of the screen, with canvas
        // units scaled to pixels first. At a scale of 1 on a screen 1080 high that is 180 / 1080,
        // about 0.17.
        _view.SetScreen(screen, BottomPanelHeight * Engine.Ui.Canvas.ScaleFor(screen.X, screen.Y) / screen.Y);
        _overlay.Show(OverlayKey(), _view, _editor, _level, _judgedRevision == revision ? _verdict : null);
    }

    /// <summary>
    /// A number that changes with the things the overlay is drawn from. Left is cut to quarters and
    /// Zoom to hundredths, so tiny movements keep the same key: Left at 3.30 and at 3.45 both give
    /// 13. Anything new that should change the key must be added here.
    /// </summary>
    private int OverlayKey() => HashCode.Combine(_editor.Revision, _judgedRevision, _view.Selection, _view.CursorColumn, _view.CursorRow,
        (int)(_view.Left * 4), (int)(_view.Zoom * 100));

    private void SetStatus(string text) => _status.Text = text;

    /// <summary>
    /// Without an open window a 1920 by 1080 screen is assumed, so the view still gets a usable
    /// size and no division by zero.
    /// </summary>
    private static Vector2 ScreenSize() =>
        Engine.Window.IsOpen ? new Vector2(Engine.Window.Width, Engine.Window.Height) : new Vector2(1920, 1080);

    private static string Num(int n) => n.ToString(Inv);

    /// <summary>
    /// Accepts digits with an optional leading sign and nothing else, not even spaces. Empty text,
    /// a lone "-" or a number too large for an int gives the fallback.
    /// </summary>
    private static int Parse(string text, int fallback) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, Inv, out int n) ? n : fallback;

    /// <summary>
    /// Returning '\0' refuses the character. Only ASCII digits pass, which are the ones Parse can
    /// read.
    /// </summary>
    private static char Digits(string text, int at, char c) => char.IsAsciiDigit(c) ? c : '\0';

    /// <summary>
    /// A minus is taken only as the first character. A lone "-" can still be typed, and Parse then
    /// falls back to the old value.
    /// </summary>
    private static char SignedDigits(string text, int at, char c) => char.IsAsciiDigit(c) || (c == '-' && at == 0) ? c : '\0';

    private static Label Text(UiNode parent, string name, string text, int size, Vector4 colour, Vector2 anchor, Vector2 pos, Vector2 rectSize,
        TextAlign align = TextAlign.MiddleLeft)
    {
        var l = UiKit.Label(name, parent, text, size, colour, align, FontStyle.Bold);
        UiKit.Place(l.Rect, anchor, pos, rectSize);
        return l;
    }

    private static void Panel(UiNode parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var panel = UiKit.Image(name, parent, UiKit.WithAlpha(Ui.Ink, 0.78f));
        UiKit.Place(panel.Rect, anchor, pos, size);
        // The panel takes touches itself, so a press in the gap between two controls lands on it.
        panel.CatchesTouches = true;
    }

    private static Button Pill(UiNode parent, string name, string text, Vector2 pos, Vector2 size, Action onClick, Vector2? anchor = null)
    {
        var b = UiKit.Button(name, parent, text, 26, onClick, UiKit.Pill(), Ui.Glass, Ui.Cream, 4);
        UiKit.Place(b.Rect, anchor ?? TopLeft, pos, size);
        return b;
    }

    private static Button Tool(UiNode parent, string name, string text, ref float x, float width, Action onClick)
    {
        var b = UiKit.Button(name, parent, text, 26, onClick, UiKit.Pill(), Ui.Glass, Ui.Cream, 4);
        UiKit.Place(b.Rect, BottomLeft, new Vector2(x, 110), new Vector2(width, 56));
        x += width + 14;
        return b;
    }

    private static InputField TextBox(UiNode parent, string name, string placeholder, Vector2 pos, Vector2 size, int limit)
    {
        InputField field = UiKit.TextField(name, parent, placeholder, 28, 26, limit, 22, 0.7f);
        UiKit.Place(field.Node.Rect, TopLeft, pos, size);
        return field;
    }

    /// <summary>A caption and its field; a value that ends its edit becomes an edit of the draft. Returns the next x.</summary>
    private float Field(UiNode parent, string name, string caption, string value, float x, float y, float width, int limit,
        Func<string, int, char, char>? validator, Func<string, StageFields, StageFields> apply)
    {
        // A rough width of 14 units a letter plus 16, not a measured one. A caption of four
        // letters gets 72, so a box 420 wide starting from x = 270 returns 270 + 72 + 420 + 24 =
        // 786.
        float captionWidth = 14 * caption.Length + 16;
        Text(parent, name + "Caption", caption, 26, UiKit.WithAlpha(Ui.Cream, 0.8f), TopLeft, new Vector2(x, y), new Vector2(captionWidth, 60));
        InputField field = TextBox(parent, name, "", new Vector2(x + captionWidth, y), new Vector2(width, 60), limit);
        field.Text = value;
        field.Validator = validator;
        // The change is applied to the fields as they are when the edit ends, not as they were
        // when the box was built. ShowFields then puts the draft's value back over text that was
        // trimmed or didn't parse.
        field.OnEndEdit = text =>
        {
            _editor.SetFields(fields => apply(text, fields));
            ShowFields();
        };
        // ShowFields looks the boxes up by these names, and a name missing here makes Put throw.
        _fields[name] = field;
        return x + captionWidth + width + 24;
    }

    /// <summary>The fields and the cycling buttons as the draft has them (after an undo, say).</summary>
    private void ShowFields()
    {
        StageFields f = _editor.Draft.Fields;
        Put("Name", f.Name);
        Put("Bpm", Num(f.Bpm));
        Put("TilesPerBeat", Num(f.TilesPerBeat));
        Put("JudgeDiv", Num(f.JudgeDiv));
        Put("OffsetMs", Num(f.OffsetMs));
        Caption(_scene).Text = Tr.Get("editor.scene", ("scene", f.Scene.Length > 0 ? f.Scene : Tr.Get("editor.auto")));
        Caption(_fever).Text = Tr.Get("editor.fever", ("fever", f.Fever.Length > 0 ? f.Fever : Tr.Get("editor.auto")));
        // Palettes are matched by their colours in order, as the draft stores no palette name. No
        // match means the default when the draft has no colours, and otherwise a palette of its
        // own.
        int palette = Array.FindIndex(Palettes, p => p.Colours.SequenceEqual(f.Palette));
        Caption(_palette).Text = Tr.Get("editor.palette", ("palette", palette >= 0 ? Tr.Get("editor.palette." + Palettes[palette].Name.ToLowerInvariant())
            : f.Palette.Length == 0 ? Tr.Get("editor.palette_default") : Tr.Get("editor.palette_own")));
        _fieldNote.Text = f.Song.Length > 0 ? Tr.Get("editor.playing", ("song", f.Song)) : Tr.Get("editor.playing_synth");
    }

    /// <summary>
    /// A focused box is left alone, so a refresh caused by another edit doesn't overwrite what is
    /// being typed.
    /// </summary>
    private void Put(string name, string value)
    {
        InputField field = _fields[name];
        if (!field.IsFocused && field.Text != value)
            field.Text = value;
    }

    /// <summary>
    /// Relies on the button having a Target with a child node called "Label"; without them this
    /// throws.
    /// </summary>
    private static Label Caption(Button b) => b.Target!.Node.Find("Label")!.GetComponent<Label>()!;

    private void CycleScene() => _editor.SetFields(f => f with { Scene = Next(Scenes, f.Scene) });

    private void CycleFever() => _editor.SetFields(f => f with { Fever = Next(Fevers, f.Fever) });

    /// <summary>
    /// An unknown or empty palette gives index -1, so the first press picks entry 0, "Sunset". The
    /// colours are copied into a new array so that the draft doesn't share the static one.
    /// </summary>
    private void CyclePalette() => _editor.SetFields(f =>
    {
        int i = Array.FindIndex(Palettes, p => p.Colours.SequenceEqual(f.Palette));
        return f with { Palette = [.. Palettes[(i + 1) % Palettes.Length].Colours] };
    });

    /// <summary>
    /// A value not in the list gives -1 and so leads to the first entry; the last one wraps round,
    /// so "lava" is followed by "hills".
    /// </summary>
    private static string Next(string[] values, string current) => values[(Array.IndexOf(values, current) + 1) % values.Length];

    // A song is decoded whole to be checked: on a worker, so a long or broken file never stalls the editor.
    private Task<(string? Name, string Problem)>? _songCheck;

    /// <summary>
    /// One check runs at a time; presses during it are ignored until TakeSong has collected the
    /// result.
    /// </summary>
    private void UseSong()
    {
        if (_songCheck != null)
            return;
        // Read here, before the task starts, so the worker touches neither the text box nor the
        // editor.
        string path = _songPath.Text, id = _editor.Draft.Fields.Id;
        MyStages stages = _stages;
        // Tuple elements are evaluated left to right, so ImportSong has set problem before the
        // second element reads it.
        _songCheck = Task.Run(() => (stages.ImportSong(path, id, out string problem), problem));
        SetStatus(Tr.Get("editor.checking_song"));
    }

    private void TakeSong()
    {
        if (_songCheck is not { IsCompleted: true } check)
            return;
        // Cleared first, so another song can be tried whatever the outcome. Result would rethrow
        // for a task that failed, so such a task is turned into a null name with a general
        // message.
        _songCheck = null;
        (string? name, string problem) = check.IsCompletedSuccessfully ? check.Result : (null, Tr.Get("editor.song_unreadable"));
        if (name == null)
        {
            SetStatus(Tr.Get("editor.song_not_used", ("problem", problem)));
            return;
        }
        // Applied to the draft as it is now, so edits made while the song was being checked are
        // kept.
        _editor.SetFields(f => f with { Song = name });
        SetStatus(Tr.Get("editor.song_copied", ("song", name!)));
    }

    private void UseSynth()
    {
        // An empty Song means the synthesised tune, the same test ShowFields uses for its note.
        _editor.SetFields(f => f with { Song = "" });
        SetStatus(Tr.Get("editor.plays_synth"));
    }

    private void Save()
    {
        LevelDef def = SaveDef();
        // Null means the save worked; otherwise the text says why not, and the revision stays
        // marked as unsaved.
        string? problem = _stages.Save(def);
        if (problem != null)
        {
            SetStatus(Tr.Get("editor.not_saved", ("problem", problem)));
            return;
        }
        _savedRevision = _editor.Revision;
        _leaveArmed = false;
        SetStatus(Tr.Get("editor.saved_as", ("file", def.Id + ".json")));
        _actions.Saved?.Invoke();
    }

    private void Export()
    {
        LevelDef def = SaveDef();
        string folder = Path.Combine(_stages.Folder, "export", def.Id ?? "stage");
        // The stage is saved first, and the pack is written only if that returned null. The
        // draft's first palette colour goes along, or an empty string when it has none.
        string? problem = _stages.Save(def) ?? PackExport.Write(_stages, def, folder, def.Palette is { Length: > 0 } p ? p[0] : "");
        if (problem != null)
        {
            SetStatus(Tr.Get("editor.not_exported", ("problem", problem)));
            return;
        }
        // Exporting saved the stage file too, so the draft no longer counts as unsaved.
        _savedRevision = _editor.Revision;
        SetStatus(Tr.Get("editor.pack_written", ("folder", folder)));
        _actions.Saved?.Invoke();
    }

    /// <summary>The stage file as saved: the difficulty figure goes in when the verdict is for this very draft.</summary>
    private LevelDef SaveDef()
    {
        LevelDef def = _editor.Draft.ToDef();
        // A verdict that is stale or doesn't clear leaves Difficulty as ToDef gave it. The format
        // keeps at most one decimal with a point in any language: 3.24 becomes "Difficulty 3.2"
        // and 3 becomes "Difficulty 3".
        if (_judgedRevision == _editor.Revision && _verdict is { Clears: true } v)
            def.Difficulty = "Difficulty " + v.Difficulty.ToString("0.#", Inv);
        return def;
    }
}
