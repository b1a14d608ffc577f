using System.Globalization;
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Lang;
using Lumorin.Online;
using Lumorin.Shared;

namespace Lumorin.Ui;

/// <summary>
/// Where the player picks a stage: a row of tabs ("Free" and one per stage pack) over a
/// horizontally scrolling row of cards, one per stage of the chosen tab, each with its number,
/// name, difficulty, tempo, notes found, stars and the player's record on it; a pack not installed
/// yet shows a download card and previews of its stages instead. Along the bottom the status line,
/// the mode and, in Normal mode, the ghost and on-death choices. Picks, tabs, downloads, mode
/// changes and "Home" go back to the controller, which rebuilds the screen to show the result.
/// Closed by destroying <see cref="Root"/>.
/// </summary>
public sealed class SelectScreen : GameScreen
{
    public const float SlotWidth = 480;
    public const float CardsMargin = 160;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly string[] Modes = ["select.mode_normal", "select.mode_practice", "select.mode_hard", "select.mode_challenge"];

    private readonly KeyboardFocus _focus = new();
    private readonly Label _status;
    private readonly RectTransform _cards;
    private readonly RectTransform _row;
    private readonly int _cardCount;
    private readonly List<int> _slotOf = [];
    private readonly CommunityCards? _community;
    private int _shownFocus = -1;
    private readonly string _downloadPack = "";
    private RectTransform? _bar;
    private RectTransform? _barFill;

    /// <summary>The "Free" tab with no pack actions.</summary>
    public SelectScreen(UiNode parent, StageCatalog catalog, string? status, bool practice,
        Action<int>? onPick, Action<bool>? onMode, Action? onBack)
        : this(parent, catalog, "", status, practice, onPick, null, null, onMode, onBack)
    {
    }

    public SelectScreen(UiNode parent, StageCatalog catalog, string? packTab, string? status, bool practice,
        Action<int>? onPick, Action<string>? onTab, Action<string>? onDownload, Action<bool>? onMode, Action? onBack)
        : this(parent, catalog, packTab, status, practice, onPick, onTab, onDownload, null, onMode, onBack)
    {
    }

    /// <summary>With <paramref name="onRemove"/>, an installed pack's tab offers to remove the pack (a second press confirms).</summary>
    public SelectScreen(UiNode parent, StageCatalog catalog, string? packTab, string? status, bool practice,
        Action<int>? onPick, Action<string>? onTab, Action<string>? onDownload, Action<string>? onRemove, Action<bool>? onMode, Action? onBack,
        MyStageActions? mine = null, CommunityCards.Actions? community = null)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var canvas = UiKit.Canvas("SelectScreen", parent, 50);
        Root = canvas.Node;
        var dim = UiKit.Image("Dim", Root, UiKit.WithAlpha(Theme.Hex("#2a1238"), 0.82f));
        UiKit.Stretch(dim.Rect);
        dim.CatchesTouches = true;
        UiNode s = Ui.SafeRoot(canvas).Node;
        Vector2 topLeft = new(0, 1), topRight = new(1, 1), bottomLeft = Vector2.Zero, bottomRight = new(1, 0);

        Text(s, "Title", Tr.Get("select.stages"), 72, Ui.Cream, topLeft, new Vector2(100, -70), new Vector2(400, 100), TextAlign.MiddleLeft);
        // "Free" for the stages that come with the game, then one tab per pack.
        List<PackJ> packs = PackStore.Sorted();
        bool ownTab = mine != null && packTab == MyStagesTab;
        bool communityTab = community != null && packTab == CommunityTab;
        PackJ? selected = ownTab || communityTab ? null : PackStore.Pack(packTab);
        var tabs = new List<Button>();
        float tabX = 420;
        // "Free", the packs, then Community and the player's own stages, when the screen was given their actions.
        var tabList = new List<(string Name, string Id, string Shown)> { ("Tab0", "", Tr.Get("select.free")) };
        for (int p = 0; p < packs.Count; p++)
            tabList.Add(("Tab" + (p + 1).ToString(Inv), packs[p].Id, TabName(packs[p].Name)));
        if (community != null)
            tabList.Add(("TabCommunity", CommunityTab, CommunityCards.Caption));
        if (mine != null)
            tabList.Add(("Tab" + (packs.Count + 1).ToString(Inv), MyStagesTab, MyStagesName));
        foreach ((string tabName, string id, string shown) in tabList)
        {
            bool on = id == MyStagesTab ? ownTab : id == CommunityTab ? communityTab
                : id.Length == 0 ? selected == null && !ownTab && !communityTab : selected != null && selected.Id == id;
            Action? press = on ? null : () => onTab?.Invoke(id);
            var tab = UiKit.Button(tabName, s, shown, 28, press, UiKit.Pill(),
                on ? Ui.Yellow : Ui.Glass, on ? Ui.Ink : UiKit.WithAlpha(Ui.Cream, 0.8f), 10);
            float w = TabWidth(shown);
            UiKit.Place(tab.Rect, topLeft, new Vector2(tabX, -92), new Vector2(w, 64));
            tabX += w + 24;
            tabs.Add(tab);
        }
        var back = UiKit.Button("Back", s, Tr.Get("select.home"), 40, onBack, UiKit.Pill(), Ui.Glass, Ui.Cream, 28);
        UiKit.Place(back.Rect, topRight, new Vector2(-70, -70), new Vector2(230, 104));

        var row = UiKit.Image("CardRow", s, new Vector4(1, 1, 1, 0));
        row.CatchesTouches = true;
        _row = row.Rect;
        _row.AnchorMin = new Vector2(0, 0.5f);
        _row.AnchorMax = new Vector2(1, 0.5f);
        _row.Pivot = new Vector2(0.5f, 0.5f);
        _row.AnchoredPosition = new Vector2(0, 30);
        _row.SizeDelta = new Vector2(0, 388);
        row.Node.AddComponent(new Mask());
        _cards = UiKit.Rect("Cards", row.Node);
        Vector2 midLeft = new(0, 0.5f);

        int slot = 0;
        var cardButtons = new List<Button>();
        Button? remove = null;
        if (communityTab)
        {
            _community = new CommunityCards(s, _cards.Node, catalog, community!);
            foreach ((Button b, int at) in _community.Buttons)
            {
                cardButtons.Add(b);
                _slotOf.Add(at);
            }
            slot = _community.Slots;
        }
        else if (ownTab)
        {
            _slotOf.Add(slot);
            cardButtons.Add(CreateCard(_cards.Node, slot++, mine!.Create));
            for (int i = catalog.OwnFrom; i < catalog.Stages.Count; i++)
            {
                Button card = StageCard(_cards.Node, catalog.Stages[i], i, i - catalog.OwnFrom + 1, slot, onPick);
                // The name gives the top right corner to the card's "Edit".
                if (card.Target!.Node.Find("Name") is { } name)
                    name.Rect.SizeDelta = new Vector2(260, 60);
                // An own stage's line carries its difficulty figure: it shrinks to the card.
                if (card.Target!.Node.Find("Sub")?.GetComponent<Label>() is { } sub)
                {
                    sub.BestFit = true;
                    sub.MinSize = 18;
                    sub.MaxSize = 28;
                }
                cardButtons.Add(card);
                _slotOf.Add(slot);
                _slotOf.Add(slot);
                cardButtons.Add(EditButton(_cards.Node, i, slot++, mine.Edit));
            }
        }
        else if (selected == null)
        {
            for (int i = 0; i < catalog.BundledCount && i < catalog.Stages.Count; i++)
                cardButtons.Add(StageCard(_cards.Node, catalog.Stages[i], i, i + 1, slot++, onPick));
            // No packs at all yet: the row ends with the promise of more.
            if (packs.Count == 0)
                TeaserCard(_cards.Node, slot++);
        }
        else if (PackStore.IsInstalled(selected))
        {
            for (int i = catalog.BundledCount; i < catalog.Stages.Count; i++)
            {
                if (PackStore.PackOfStage(catalog.Stages[i].Id) == selected.Id)
                    cardButtons.Add(StageCard(_cards.Node, catalog.Stages[i], i, cardButtons.Count + 1, slot++, onPick));
            }
            if (onRemove != null)
                remove = RemoveButton(s, selected.Id, onRemove);
        }
        else
        {
            _downloadPack = selected.Id;
            cardButtons.Add(DownloadCard(_cards.Node, selected, slot++, onDownload));
            foreach (PackJ.StageJ entry in selected.Stages)
                PreviewCard(_cards.Node, entry, slot++);
        }
        _cardCount = cardButtons.Count;
        UiKit.Place(_cards, midLeft, Vector2.Zero, new Vector2(SlotWidth * slot + CardsMargin, 388));
        row.Node.AddComponent(new ScrollView { Content = _cards, Horizontal = true, Vertical = false, Elastic = true, WheelSensitivity = 30 });

        _status = Text(s, "Status", status ?? "", 30, Ui.Yellow, new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(1400, 44));
        // The Community tab's line can name another player's stage: shown as typed.
        _status.RichText = !communityTab;
        Text(s, "Mode", Tr.Get("select.mode"), 32, UiKit.WithAlpha(Ui.Cream, 0.8f), bottomLeft, new Vector2(100, 90), new Vector2(120, 60), TextAlign.MiddleLeft);
        var modeButtons = new List<Button>();
        float x = 230;
        for (int m = 0; m < Modes.Length; m++)
        {
            bool current = m == (practice ? 1 : 0);
            bool soon = m >= 2;
            Action? click = m switch
            {
                0 => () => onMode?.Invoke(false),
                1 => () => onMode?.Invoke(true),
                _ => null,
            };
            Vector4 bg = current ? Ui.Yellow : Ui.Glass;
            Vector4 fg = current ? Ui.Ink : UiKit.WithAlpha(Ui.Cream, soon ? 0.5f : 0.9f);
            string caption = Tr.Get(Modes[m]);
            float w = 17 * caption.Length + 60;
            var b = UiKit.Button("Mode" + m.ToString(Inv), s, caption, 28, click, UiKit.Pill(), bg, fg, 10);
            UiKit.Place(b.Rect, bottomLeft, new Vector2(x, 88), new Vector2(w, 64));
            b.Interactable = !soon;
            if (!soon)
                modeButtons.Add(b);
            x += w + 20;
        }

        var options = new List<Button>();
        if (practice)
        {
            Text(s, "PracticeNote", Tr.Get("select.practice_note"), 26,
                UiKit.WithAlpha(Ui.Cream, 0.75f), bottomLeft, new Vector2(230, 36), new Vector2(1400, 40), TextAlign.MiddleLeft);
        }
        else
        {
            Label? ghostLabel = null;
            var ghost = UiKit.Button("Ghost", s, GhostText(), 28, () =>
            {
                Ghosts.Kind = (GhostKind)(((int)Ghosts.Kind + 1) % 4);
                ghostLabel!.Text = GhostText();
            }, UiKit.Pill(), Ui.Glass, Ui.Cream, 10);
            ghostLabel = ButtonLabel(ghost);
            UiKit.Place(ghost.Rect, bottomRight, new Vector2(-60, 88), new Vector2(330, 64));

            var note = Text(s, "DeathNote", DeathNote(), 26, UiKit.WithAlpha(Ui.Cream, 0.75f), bottomLeft, new Vector2(230, 30),
                new Vector2(1100, 40), TextAlign.MiddleLeft);
            Label? deathLabel = null;
            var death = UiKit.Button("OnDeath", s, DeathText(), 28, () =>
            {
                Settings.RestartFromStart = !Settings.RestartFromStart;
                deathLabel!.Text = DeathText();
                note.Text = DeathNote();
            }, UiKit.Pill(), Ui.Glass, Ui.Cream, 10);
            deathLabel = ButtonLabel(death);
            UiKit.Place(death.Rect, bottomRight, new Vector2(-60, 20), new Vector2(330, 58));
            options.Add(ghost);
            options.Add(death);
        }

        // The first card is the main action; then the modes, the options and the way home.
        IEnumerable<Button> extra = remove != null ? [remove] : [];
        IEnumerable<Button> sorts = _community?.Sorts.Where(static b => b.OnClick != null) ?? [];
        foreach (Button b in cardButtons.Concat(sorts).Concat(modeButtons).Concat(options).Concat(extra)
            .Concat(tabs.Where(static t => t.OnClick != null)).Append(back))
            _focus.Add(b);
        _buttons = [.. cardButtons.Concat(sorts).Concat(modeButtons).Concat(options).Concat(extra)
            .Concat(tabs.Where(static t => t.OnClick != null)).Append(back)];
    }

    private readonly List<Button> _buttons;

    /// <summary>The tab of community stages; not a pack id, which is always plain.</summary>
    public const string CommunityTab = "@community";

    /// <summary>The Community tab's cards, when it is the tab shown.</summary>
    public CommunityCards? Community => _community;

    /// <summary>Puts the focus on the button of that name (a card after a rebuild, say), scrolled into view.</summary>
    public void FocusOn(string? name)
    {
        if (name == null)
            return;
        int at = _buttons.FindIndex(b => b.Node.Name == name);
        if (at < 0)
            return;
        // The next tick scrolls it into view, once the row has its size.
        _focus.MoveTo(at);
        _shownFocus = -1;
    }

    private int SlotOf(int button) => button < _slotOf.Count ? _slotOf[button] : button;

    public int Focused => _focus.Focused;

    /// <summary>The name of the button in focus.</summary>
    public string FocusedName => _buttons.Count > 0 ? _buttons[_focus.Focused].Node.Name : "";

    public RectTransform Cards => _cards;

    public string Status => _status.Text;

    public static string GhostText() => Tr.Get("select.ghost", ("ghost", Ghosts.Label(Ghosts.Kind)));

    public static string DeathText() => Tr.Get("select.on_death", ("what", Settings.RestartLabel));

    public static string DeathNote() => Settings.RestartFromStart
        ? Tr.Get("select.death_restarts")
        : Tr.Get("select.death_checkpoint");

    /// <summary>" · ♪ found/count", " · ♪ all found", or nothing for a stage without notes.</summary>
    public static string NotesSuffix(LevelDef def)
    {
        int total = Progress.NotesTotal(def);
        if (total == 0)
            return "";
        int found = Progress.NotesFound(def);
        return " · " + (found == total ? Tr.Get("select.notes_all") : Tr.Get("select.notes", ("found", found), ("total", total)));
    }

    /// <summary>The player's record on a stage: a clear, the best try so far, or "New!".</summary>
    public static string StatText(LevelDef def)
    {
        if (Progress.Cleared(def))
            return Tr.Get("select.stat_cleared", ("attempts", Progress.Attempts(def)), ("score", Tr.Whole(Progress.BestScore(def))));
        if (Progress.Attempts(def) > 0)
            return Tr.Get("select.stat_tried", ("percent", Progress.BestPercent(def)), ("attempts", Progress.Attempts(def)));
        return Tr.Get("select.new");
    }

    public static float TabWidth(string shown) => 17 * shown.Length + 70;

    /// <summary>A pack's name on its tab: up to 22 characters, a longer one cut to 21 and "…".</summary>
    public static string TabName(string? name)
    {
        name ??= "";
        return name.Length > 22 ? name[..21] + "…" : name;
    }

    /// <summary>The download card's size line: bytes in MB with one decimal.</summary>
    /// <summary>A download's size as a player reads it: "38 KB" below a megabyte (never "0.0 MB"), else "3.5 MB".</summary>
    public static string DownloadSize(long bytes) => bytes < 1048576
        ? Tr.Get("select.kb", ("size", Math.Max(1, (bytes + 1023) / 1024)))
        : Tr.Get("select.mb", ("size", Tr.Decimal(bytes / 1048576.0, 1)));

    public static string StageCount(int n) => Tr.Count("select.stage_count", n);

    /// <summary>Replaces the status line; empty for none.</summary>
    public void SetStatus(string? text) => _status.Text = text ?? "";

    /// <summary>The pack whose download card this screen shows, or empty.</summary>
    public string DownloadPack => _downloadPack;

    /// <summary>How full the download card's bar is (0..1), or -1 when it is hidden.</summary>
    public float BarFill => _bar is { Node.Active: true } ? _barFill!.AnchorMax.X : -1;

    /// <summary>Fills the download card's bar of <paramref name="packId"/> to <paramref name="fraction"/> (0..1); below 0 hides it.</summary>
    public void SetProgress(string packId, float fraction)
    {
        if (_bar == null || packId != _downloadPack)
            return;
        _bar.Node.Active = fraction >= 0;
        _barFill!.AnchorMax = new Vector2(Math.Clamp(fraction, 0, 1), 1);
    }

    public override void Tick(float dt)
    {
        if (!Root.ActiveInTree)
            return;
        if (_focus.Tick())
            return;
        // A card taken into focus by the keyboard scrolls into view, once the row has been laid out.
        int f = _focus.Focused;
        if (_row.Size.X <= 0)
            return;
        if (f != _shownFocus && f < _cardCount)
            ScrollTo(SlotOf(f));
        _shownFocus = f;
    }

    /// <summary>Moves the row so that slot k is fully in view.</summary>
    public void ScrollTo(int slot)
    {
        float view = _row.Size.X;
        float left = 100 + SlotWidth * slot, right = left + 440;
        float x = _cards.AnchoredPosition.X;
        if (left + x < 0)
            x = -left + 40;
        else if (right + x > view)
            x = view - right - 40;
        float min = Math.Min(0, view - _cards.Size.X);
        _cards.AnchoredPosition = new Vector2(Math.Clamp(x, min, 0), 0);
    }

    private static Label ButtonLabel(Button b) => b.Target!.Node.Find("Label")!.GetComponent<Label>()!;

    private static Label Text(UiNode parent, string name, string text, int size, Vector4 colour, Vector2 anchor, Vector2 pos, Vector2 rectSize,
        TextAlign align = TextAlign.MiddleCenter)
    {
        var l = UiKit.Label(name, parent, text, size, colour, align, FontStyle.Bold);
        UiKit.Place(l.Rect, anchor, pos, rectSize);
        return l;
    }

    /// <summary>A soft shadow under white text on a card; dark text on a pale face reads without one.</summary>
    private static Label OnFace(Label text, float shadow, bool pale) => pale ? text : Ui.Shadowed(text, shadow);

    private static RectTransform Slot(RectTransform rect, int slot) =>
        UiKit.Place(rect, new Vector2(0, 0.5f), new Vector2(100 + SlotWidth * slot, 0), new Vector2(440, 340));

    private static Button StageCard(UiNode cards, LevelDef def, int index, int number, int slot, Action<int>? onPick)
    {
        Vector4 face = def.Palette is { Length: > 0 } p ? Theme.Hex(p[0]) : Ui.Yellow;
        var card = UiKit.Button("Card" + (index + 1).ToString(Inv), cards, "", 28, () => onPick?.Invoke(index), UiKit.Round(), face, Vector4.One);
        Slot(card.Rect, slot);
        UiNode f = card.Target!.Node;
        // The face's own brightness picks the ink: white on the deep colours, dark on the pale ones.
        Vector4 ink = Legibility.TextOn(face);
        bool pale = ink != Vector4.One;
        var name = OnFace(Text(f, "Name", Tr.Get("select.stage_name", ("number", number), ("name", def.Name ?? def.Id ?? "")), 46, ink, new Vector2(0, 1),
            new Vector2(34, -30), new Vector2(380, 60), TextAlign.MiddleLeft), 3, pale);
        // Pack stages bring names of their own length: a long one shrinks to the card instead of running off it.
        name.BestFit = true;
        name.MinSize = 26;
        name.MaxSize = 46;
        OnFace(Text(f, "Sub", Tr.Get("select.stage_sub", ("difficulty", def.Difficulty ?? ""), ("bpm", def.Bpm)) + NotesSuffix(def), 28, ink,
            new Vector2(0, 1), new Vector2(36, -96), new Vector2(380, 40), TextAlign.MiddleLeft), 2, pale);
        Ui.Stars(f, Progress.BestStars(def), 58, Vector2.Zero, new Vector2(34, 110), Theme.Ink,
            pale ? UiKit.WithAlpha(Ui.Ink, 0.22f) : new Vector4(1, 1, 1, 0.35f));
        // Above the stats line, in the card's right corner: the stats keep the bottom left to themselves.
        RankBadge.Attach(f, def.Id ?? "", new Vector2(1, 0), new Vector2(-22, 106), new Vector2(190, 66));
        OnFace(Text(f, "Stat", StatText(def), 28, ink, Vector2.Zero, new Vector2(36, 28), new Vector2(380, 70), TextAlign.LowerLeft), 2, pale);
        return card;
    }

    private Button DownloadCard(UiNode cards, PackJ pack, int slot, Action<string>? onDownload)
    {
        Vector4 face = string.IsNullOrEmpty(pack.Color) ? Theme.Hex("#ff5ca8") : Theme.Hex(pack.Color);
        string id = pack.Id;
        var card = UiKit.Button("Pack", cards, "", 28, () => onDownload?.Invoke(id), UiKit.Round(), face, Vector4.One);
        Slot(card.Rect, slot);
        UiNode f = card.Target!.Node;
        Vector4 ink = Legibility.TextOn(face);
        bool pale = ink != Vector4.One;
        // The three sized lines of the card are labels of their own.
        var name = OnFace(Text(f, "Text", pack.Name, 44, ink, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(400, 120)), 3, pale);
        name.Wrap = true;
        OnFace(Text(f, "Size", Tr.Get("select.download", ("size", DownloadSize(pack.Bytes))), 34, ink, new Vector2(0.5f, 0.5f),
            new Vector2(0, -30), new Vector2(400, 50)), 3, pale);
        OnFace(Text(f, "Count", StageCount(pack.Stages.Count), 24, ink, new Vector2(0.5f, 0.5f),
            new Vector2(0, -78), new Vector2(400, 36)), 3, pale);
        var bar = UiKit.Image("Bar", f, UiKit.WithAlpha(Theme.Ink, 0.45f), UiKit.Pill());
        UiKit.Place(bar.Rect, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(360, 28));
        var fill = UiKit.Image("Fill", bar.Node, Vector4.One, UiKit.Pill());
        fill.Rect.AnchorMin = Vector2.Zero;
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.Pivot = Vector2.Zero;
        fill.Rect.AnchoredPosition = Vector2.Zero;
        fill.Rect.SizeDelta = Vector2.Zero;
        _bar = bar.Rect;
        _barFill = fill.Rect;
        bar.Node.Active = false;
        return card;
    }

    /// <summary>
    /// Under the right end of the card row, clear of every card and of the status line. The first press
    /// only arms it ("Remove?", in red); the second removes the pack.
    /// </summary>
    private static Button RemoveButton(UiNode safe, string packId, Action<string> onRemove)
    {
        bool armed = false;
        Button? b = null;
        b = UiKit.Button("RemovePack", safe, Tr.Get("select.remove_pack"), 26, () =>
        {
            if (armed)
            {
                onRemove(packId);
                return;
            }
            armed = true;
            ButtonLabel(b!).Text = Tr.Get("select.remove");
            ButtonLabel(b!).Color = Vector4.One;
            b!.Target!.Node.GetComponent<Image>()!.Color = Ui.Danger;
        }, UiKit.Pill(), Ui.Glass, UiKit.WithAlpha(Ui.Cream, 0.8f), 8);
        UiKit.Place(b.Rect, new Vector2(1, 0.5f), new Vector2(-60, -216), new Vector2(240, 64));
        return b;
    }

    private static void PreviewCard(UiNode cards, PackJ.StageJ entry, int slot)
    {
        var stage = UiKit.Image("Stage", cards, Ui.Glass, UiKit.Round());
        Slot(stage.Rect, slot);
        Vector4 faint = UiKit.WithAlpha(Ui.Cream, 0.8f);
        var name = Text(stage.Node, "Text", entry.Name, 42, faint, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(400, 110));
        name.Wrap = true;
        Text(stage.Node, "Sub", Tr.Get("select.stage_sub", ("difficulty", entry.Difficulty ?? ""), ("bpm", entry.Bpm)), 28, faint, new Vector2(0.5f, 0.5f),
            new Vector2(0, -50), new Vector2(400, 44));
    }

    /// <summary>The tab of the player's own stages; not a pack id, which is always plain.</summary>
    public const string MyStagesTab = "@my";

    public static string MyStagesName => Tr.Get("select.my_stages");

    /// <summary>What the "My stages" tab offers besides playing: a new stage, and a stage opened in the editor.</summary>
    public sealed record MyStageActions(Action Create, Action<int> Edit);

    private static Button CreateCard(UiNode cards, int slot, Action onCreate)
    {
        var card = UiKit.Button("Create", cards, "", 28, onCreate, UiKit.Round(), UiKit.WithAlpha(Ui.Ink, 0.9f), Ui.Cream);
        Slot(card.Rect, slot);
        Text(card.Target!.Node, "Text", Tr.Get("select.new_stage"), 46, Ui.Cream, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(400, 70));
        var sub = Text(card.Target!.Node, "Sub", Tr.Get("select.new_stage_sub"), 26,
            Ui.Cream, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(380, 90));
        sub.Wrap = true;
        return card;
    }

    // On the card's top right corner, over the card: later siblings take the pointer first.
    private static Button EditButton(UiNode cards, int index, int slot, Action<int> onEdit)
    {
        var edit = UiKit.Button("Edit" + (index + 1).ToString(Inv), cards, Tr.Get("select.edit"), 28, () => onEdit(index), UiKit.Pill(), Ui.Cream, Ui.Ink, 6);
        UiKit.Place(edit.Rect, new Vector2(0, 0.5f), new Vector2(100 + SlotWidth * slot + 440 - 130, 170 - 42), new Vector2(120, 56));
        return edit;
    }

    private static void TeaserCard(UiNode cards, int slot)
    {
        var locked = UiKit.Image("Locked", cards, Ui.Glass, UiKit.Round());
        Slot(locked.Rect, slot);
        Vector4 faint = UiKit.WithAlpha(Ui.Cream, 0.8f);
        Text(locked.Node, "Text", Tr.Get("select.new_stage_packs"), 40, faint, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(420, 60));
        var sub = Text(locked.Node, "Sub", Tr.Get("select.packs_soon"), 26, faint, new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(360, 80));
        sub.Wrap = true;
    }
}
