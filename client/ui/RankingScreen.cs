/*
 * Shows the leaderboards as a stage list, a board and a champion card, all driven by three
 * indices: stage, tab and period. SetStage, SetTab and SetPeriod change an index and call Refresh,
 * which clears the board and the champion card, asks Ranking.Boards again and hands each answer to
 * a Show method that draws rows. The ranks in the stage list load separately through
 * LoadStageRanks, with their own request number and a cache. The friends and profile screens open
 * on top and call Refresh when they report back. Flag, Avatar, Crown and Reportable are static, so
 * other screens can draw with them too.
 */
using System.Globalization;
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Lang;
using Lumorin.Online;

namespace Lumorin.Ui;

/// <summary>
/// The leaderboards: every stage on the left with the player's rank, the selected stage's board
/// on the right in one of four views and two periods, and last period's champion. Requests are
/// numbered so that a late answer for a view no longer shown is dropped.
/// </summary>
public sealed class RankingScreen : GameScreen
{
    /// <summary>
    /// Measures of the stage list. Y values are negative because they run down from the top edge:
    /// the panel starts 196 below it.
    /// </summary>
    public const float SideX = 50, SideW = 580, SideTop = -196, ItemH = 84, HeadH = 54, PlayW = 160, PillW = 118;
    /// <summary>
    /// Measures of the board on the right. Rows are 92 high with a gap of 6, so each starts 98
    /// below the one before: -280, -378, -476.
    /// </summary>
    public const float ListX = 660, ListW = 1200, RowH = 92, RowGap = 6, ListTop = -280;
    /// <summary>
    /// The friends view lists one row fewer, which leaves height for its note and button below.
    /// </summary>
    public const int Shown = 6, FriendsShown = 5;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly Vector2 TopLeft = new(0, 1), MidLeft = new(0, 0.5f), MidRight = new(1, 0.5f);
    /// <summary>
    /// Text keys in the order of _period: 0 is weekly, 1 is monthly.
    /// </summary>
    private static readonly string[] Periods = ["ranking.weekly", "ranking.monthly"];

    private readonly List<LevelDef> _stages;
    /// <summary>
    /// Two layers that Refresh empties and refills, one for the board and one for the champion
    /// card, so either answer can land first without wiping the other.
    /// </summary>
    private readonly RectTransform _list, _side;
    private readonly Label _left;
    private readonly RectTransform _stageContent;
    private readonly List<StageItem> _items = [];
    private readonly Action<int>? _onPlay;
    /// <summary>
    /// Answered pages by period and stage, with keys such as "w:" or "m:" before the id. They last
    /// as long as the screen, so switching the period back needs no new request.
    /// </summary>
    private readonly Dictionary<string, LeaderboardPage> _sideRanks = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts loads of the stage list's ranks. It is apart from _request because choosing another
    /// stage or tab must not discard ranks still on their way.
    /// </summary>
    private int _sideRequest;
    private readonly Image[] _tabBgs = new Image[4], _periodBgs = new Image[2];
    private readonly Label[] _tabTexts = new Label[4], _periodTexts = new Label[2];
    /// <summary>
    /// The first three say what is shown; _request is the number of the latest Refresh, against
    /// which board and champion answers are checked.
    /// </summary>
    private int _stage, _tab, _period, _request;
    /// <summary>
    /// Takes the two period buttons, the four tabs and the back button, added in that order.
    /// </summary>
    private readonly KeyboardFocus _focus = new();
    private readonly UiNode _parent;
    private readonly StageCatalog? _catalog;
    private readonly Action<string> _openLink;
    /// <summary>
    /// Set at the end of the constructor and cleared once OnOpened has used it, so an invite opens
    /// the friends a single time.
    /// </summary>
    private string? _inviteCode;
    private ProfileScreen? _profile;

    /// <summary>
    /// The parts of one row in the stage list that change after it is built, kept so that SetStage
    /// and ShowStageRank can restyle it in place.
    /// </summary>
    private sealed class StageItem
    {
        /// <summary>
        /// Position in _stages, which is also the value compared with _stage.
        /// </summary>
        public int Index;
        public Image Bg = null!;
        public Image Pill = null!;
        public Label Name = null!;
        public Label Rank = null!;
        /// <summary>
        /// Null when the screen was given no play action; the row then keeps its full name width
        /// even when selected.
        /// </summary>
        public Button? Play;
        /// <summary>
        /// The row's top within the scrolled content, negative downwards; ScrollTo works from it.
        /// </summary>
        public float Y;
    }

    /// <param name="catalog">The stage list the profile screen counts clears in; none leaves its totals out.</param>
    /// <param name="openLink">Opens a checked web address in the desktop's program for it (the champion's video); the system's opener unless given.</param>
    public RankingScreen(UiNode parent, IReadOnlyList<LevelDef> stages, int startStage, Action? onBack, Action<int>? onPlay, string? inviteCode = null,
        StageCatalog? catalog = null, Action<string>? openLink = null)
    {
        _catalog = catalog;
        _openLink = openLink ?? Engine.Device.OpenUrl;
        // A copy, so that indices held by rows and callbacks stay right if the caller's list
        // changes.
        _stages = [.. stages];
        _onPlay = onPlay;
        _parent = parent;
        // An index out of range goes to the nearest stage. The inner Max keeps the upper bound at
        // 0 for an empty list, where Clamp would otherwise throw on a maximum of -1.
        _stage = Math.Clamp(startStage, 0, Math.Max(0, _stages.Count - 1));
        var canvas = UiKit.Canvas("RankingScreen", parent, 50);
        Root = canvas.Node;
        var dim = UiKit.Image("Dim", Root, UiKit.WithAlpha(Theme.Hex("#2a1238"), 0.88f));
        UiKit.Stretch(dim.Rect);
        dim.CatchesTouches = true;
        UiNode s = Ui.SafeRoot(canvas).Node;

        // Ends before the period buttons: a longer word shrinks rather than running under them.
        Text(s, "Title", Tr.Get("ranking.ranking"), 72, Ui.Cream, TopLeft, new Vector2(100, -70), new Vector2(325, 100), TextAlign.MiddleLeft);
        for (int j = 0; j < 2; j++)
        {
            // A for loop has one variable for all its turns, so a callback using j directly would
            // see its final value, 2. The copy gives each button its own index.
            int k = j;
            var b = UiKit.Button("Period" + j.ToString(Inv), s, Tr.Get(Periods[j]), 30, () => SetPeriod(k), UiKit.Pill(), Ui.Glass, Ui.Cream, 12);
            // The buttons start at 430 and 636; the second ends at 826, short of the time-left
            // pill at 854.
            UiKit.Place(b.Rect, TopLeft, new Vector2(430 + 206 * j, -88), new Vector2(190, 66));
            _periodBgs[j] = (Image)b.Target!;
            _periodTexts[j] = Caption(b);
            _focus.Add(b);
        }
        var leftBg = UiKit.Image("LeftBg", s, Ui.Coral, UiKit.Pill());
        leftBg.Kind = ImageKind.Sliced;
        UiKit.Place(leftBg.Rect, TopLeft, new Vector2(854, -88), new Vector2(540, 66));
        _left = UiKit.Label("Left", leftBg.Node, "", 28, Ui.Ink, TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Stretch(_left.Rect);
        var back = UiKit.Button("Back", s, Tr.Get("ranking.home"), 40, onBack, UiKit.Pill(), Ui.Glass, Ui.Cream, 28);
        UiKit.Place(back.Rect, new Vector2(1, 1), new Vector2(-70, -70), new Vector2(230, 104));
        var profile = UiKit.Button("Profile", s, Tr.Get("ranking.my_profile"), 28, OpenProfile, UiKit.Pill(), Ui.Yellow, Ui.Ink, 16);
        UiKit.Place(profile.Rect, new Vector2(1, 1), new Vector2(-312, -85), new Vector2(200, 72));

        string[] captions = [Tr.Get("ranking.world"), CountryCaption(PlayerProfile.Country), Tr.Get("ranking.friends"), Tr.Get("ranking.countries")];
        // Each tab starts where the last one ended plus 12. At the 165 cap, four tabs and three
        // gaps end at 660 + 660 + 36 = 1356.
        float x = ListX;
        for (int t = 0; t < 4; t++)
        {
            int k = t;
            // Wider for a longer caption, up to a cap: past it the caption shrinks and the tabs keep clear of the champion card.
            float w = Math.Min(14 * Math.Max(0, captions[t].Length - 6) + 130, 165);
            // By the width rule above, a caption of up to 6 characters gets 130, one of 8 gets
            // 158, and one of 9 would need 172 and is held at 165.
            var b = UiKit.Button("Tab" + t.ToString(Inv), s, captions[t], 28, () => SetTab(k), UiKit.Pill(), Ui.Glass, Ui.Cream, 12);
            UiKit.Place(b.Rect, TopLeft, new Vector2(x, SideTop), new Vector2(w, 64));
            _tabBgs[t] = (Image)b.Target!;
            _tabTexts[t] = Caption(b);
            _focus.Add(b);
            x += w + 12;
        }
        _focus.Add(back);

        // This also starts loading the ranks. The list and side layers below must exist before
        // SetStage, since its Refresh clears both.
        _stageContent = BuildStageList(s);
        _list = UiKit.Stretch(UiKit.Rect("List", s));
        _side = UiKit.Stretch(UiKit.Rect("Side", s));
        // The line under the board tells players whether the names are real or made up, so it
        // follows the kind of board service in use.
        var rule = Text(s, "Rule", Ranking.Boards is MockLeaderboard ? OfflineRule : OnlineRule,
            20, UiKit.WithAlpha(Ui.Cream, 0.55f), Vector2.Zero, new Vector2(660, 20), new Vector2(1200, 60), TextAlign.MiddleLeft, FontStyle.Normal);
        rule.Wrap = true;
        // Paints the selected row and makes the first board request; ScrollTo then brings that row
        // into view.
        SetStage(_stage);
        ScrollTo(_stage);
        _inviteCode = inviteCode;
    }

    /// <summary>An invite opens the friends over the ranking at once, on its Friends view.</summary>
    protected override void OnOpened()
    {
        // Without an invite the screen stays on the view the constructor set up.
        if (string.IsNullOrEmpty(_inviteCode))
            return;
        // The view is switched first, so the Friends board is already behind the overlay when it
        // closes.
        SetTab(2);
        OpenFriends(_inviteCode);
        _inviteCode = null;
    }

    public int Stage => _stage;
    public int Tab => _tab;
    public int Period => _period;

    /// <summary>
    /// Null both before the profile was opened and after its root is destroyed, so a closed profile
    /// does not block opening another.
    /// </summary>
    public ProfileScreen? ProfileOpen => _profile is { Root.IsDestroyed: false } p ? p : null;

    public override void Tick(float dt)
    {
        // A screen opened over the ranking has the keys.
        if (OnTop)
            _focus.Tick();
    }

    private FriendsScreen? _friends;

    /// <summary>The friends overlay while it is open.</summary>
    public FriendsScreen? Friends => _friends is { IsOpen: true } f ? f : null;

    /// <summary>The friends overlay on top of this screen; a changed list shows the Friends view.</summary>
    public void OpenFriends(string? inviteCode)
    {
        // Closes an overlay that is still open, so an invite or a second press does not stack two
        // of them.
        Friends?.Close();
        _friends = Open(new FriendsScreen(_parent, inviteCode, changed =>
        {
            if (Root.IsDestroyed)
                return;
            // Sets the field rather than calling SetTab, because the Refresh below runs either way
            // and SetTab would add a second round of requests.
            if (changed)
                _tab = 2;
            Refresh();
        }));
    }

    /// <summary>The profile screen over the ranking; closing it refreshes the boards.</summary>
    public void OpenProfile()
    {
        // A second press while the profile is open does nothing.
        if (ProfileOpen != null)
            return;
        _profile = Open(new ProfileScreen(_parent, _catalog, () =>
        {
            if (!Root.IsDestroyed)
                Refresh();
        }));
    }

    /// <summary>
    /// Any index other than 1 counts as weekly.
    /// </summary>
    private static PeriodKind Kind(int period) => period == 1 ? PeriodKind.Monthly : PeriodKind.Weekly;

    public static string NoCountryText => Tr.Get("ranking.no_country");

    /// <summary>
    /// The tab's caption for the player's country: a general word without a code, the name up to 14
    /// characters, and beyond that the code in capitals, since tabs are capped in width.
    /// </summary>
    public static string CountryCaption(string code)
    {
        if (string.IsNullOrEmpty(code))
            return Tr.Get("ranking.country");
        string name = Flags.Name(code);
        return name.Length > 14 ? code.ToUpperInvariant() : name;
    }

    public static string OnlineRule => Tr.Get("ranking.online_rule");

    /// <summary>What the boards are without a server, in one line: the players on them are made up here.</summary>
    public static string OfflineRule => Tr.Get("ranking.offline_rule");

    /// <summary>
    /// Relies on the button's face having a child named "Label" with a label on it; without one
    /// this throws.
    /// </summary>
    private static Label Caption(Button b) => b.Target!.Node.Find("Label")!.GetComponent<Label>()!;

    private static Label Text(UiNode parent, string name, string text, int size, Vector4 colour, Vector2 anchor, Vector2 pos, Vector2 sz,
        TextAlign align, FontStyle style = FontStyle.Bold)
    {
        var l = UiKit.Label(name, parent, text, size, colour, align, style);
        UiKit.Place(l.Rect, anchor, pos, sz);
        return l;
    }

    /// <summary>The heading a stage is listed under: "FREE" for the game's own, else its pack's name in capitals.</summary>
    internal static string GroupOf(string? stageId)
    {
        // A stage that belongs to no pack is one of the game's own.
        if (PackStore.PackOfStage(stageId) is not { } pack)
            return Tr.Get("ranking.free_group");
        // A pack that is missing from the store, or has an empty name, is headed by its id
        // instead.
        string name = PackStore.Pack(pack)?.Name is { Length: > 0 } n ? n : pack;
        return name.ToUpperInvariant();
    }

    /// <summary>
    /// Builds the scrolled stage list and returns its content, which ScrollTo moves. Rows are
    /// placed top down with a running y and stored in _items, which has to be full before
    /// LoadStageRanks walks it at the end.
    /// </summary>
    private RectTransform BuildStageList(UiNode s)
    {
        var panel = UiKit.Image("Stages", s, UiKit.WithAlpha(Theme.Hex("#1d1026"), 0.55f), UiKit.Round());
        panel.Kind = ImageKind.Sliced;
        panel.CatchesTouches = true;
        RectTransform p = panel.Rect;
        // Anchored to the left edge at full height, so the panel grows with the screen and keeps
        // 30 free below and 196 above.
        p.AnchorMin = new Vector2(0, 0);
        p.AnchorMax = new Vector2(0, 1);
        p.Pivot = new Vector2(0, 1);
        p.OffsetMin = new Vector2(SideX, 30);
        p.OffsetMax = new Vector2(SideX + SideW, SideTop);
        // Cuts off rows that are scrolled beyond the panel.
        panel.Node.AddComponent(new Mask());
        RectTransform content = UiKit.Rect("Content", panel.Node);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        float y = -12;
        string? group = null;
        for (int i = 0; i < _stages.Count; i++)
        {
            string here = GroupOf(_stages[i].Id);
            // A heading is added when the group differs from the row before. Stages of one pack
            // have to be neighbours in the list, or its heading appears again.
            if (group != here)
            {
                group = here;
                Text(content.Node, "Head", here, 26, UiKit.WithAlpha(Ui.Cream, 0.55f), TopLeft, new Vector2(26, y), new Vector2(540, 42), TextAlign.LowerLeft);
                y -= HeadH;
            }
            int index = i;
            var row = UiKit.Button("Stage" + i.ToString(Inv), content.Node, "", 30, () => SetStage(index), UiKit.Round(), new Vector4(1, 1, 1, 0), Ui.Cream);
            UiKit.Place(row.Rect, TopLeft, new Vector2(14, y), new Vector2(552, ItemH));
            // The row's face is fully clear until selected, and a shadow under it would show by
            // itself.
            if (row.Node.Find("Shadow") is { } shadow)
                shadow.Active = false;
            UiNode face = row.Target!.Node;
            var item = new StageItem { Index = i, Bg = (Image)row.Target!, Y = y };
            // 394 is what NameW gives for an unselected row, so the name does not jump when
            // SetStage first runs.
            item.Name = Text(face, "Name", _stages[i].Name ?? _stages[i].Id ?? "", 34, Ui.Cream, MidLeft, new Vector2(18, 0), new Vector2(394, ItemH), TextAlign.MiddleLeft);
            item.Name.Wrap = true;
            item.Name.BestFit = true;
            item.Name.MinSize = 22;
            item.Name.MaxSize = 34;
            item.Pill = UiKit.Image("Rank", face, new Vector4(1, 1, 1, 0), UiKit.Pill());
            item.Pill.Kind = ImageKind.Sliced;
            UiKit.Place(item.Pill.Rect, MidRight, new Vector2(-10, 0), new Vector2(PillW, 54));
            item.Rank = UiKit.Label("Text", item.Pill.Node, "…", 30, Ui.Cream, TextAlign.MiddleCenter, FontStyle.Bold);
            UiKit.Stretch(item.Rank.Rect);
            if (_onPlay != null)
            {
                // Declared before it is assigned because the press handler refers to the button it
                // belongs to.
                Button? play = null;
                play = UiKit.Button("Play", face, Tr.Get("ranking.play"), 34, () =>
                {
                    Caption(play!).Text = "…";
                    // Switched off before the stage is started, so a second press cannot start it
                    // again.
                    play!.Interactable = false;
                    _onPlay(index);
                }, UiKit.Pill(), Ui.Coral, Ui.Ink, 8);
                UiKit.Place(play.Rect, MidRight, new Vector2(-8, 3), new Vector2(PlayW, 70));
                play.Node.Active = false;
                item.Play = play;
            }
            _items.Add(item);
            y -= ItemH + 4;
        }
        // Since y is negative, this is the height used plus a margin of 12. One stage under one
        // heading: y ends at -12 - 54 - 88 = -154, which gives 166.
        content.SizeDelta = new Vector2(0, 12 - y);
        panel.Node.AddComponent(new ScrollView { Content = content, Horizontal = false, Vertical = true, Elastic = true, WheelSensitivity = 30 });
        LoadStageRanks();
        return content;
    }

    // The font's bold glyphs average a little over half the font size across.
    private static float NaturalWidth(string text, int size) => text.Length * size * 0.56f;

    /// <summary>
    /// Width left for a stage's name: 534 is the row's 552 less the 18 before the name, then come
    /// off the pill's distance from the right, its width of 118 and a space of 12. A distance of 10
    /// leaves 394, and 178 leaves 226.
    /// </summary>
    public static float NameW(float right) => 534 - right - 118 - 12;

    /// <summary>
    /// Selects a stage, restyles the rows and reloads the board. It leaves the scroll position
    /// alone; ScrollTo does that.
    /// </summary>
    public void SetStage(int i)
    {
        int count = Math.Max(1, _stages.Count);
        // Wraps round in both directions. With 5 stages, 5 becomes 0, and -1 becomes 4; adding
        // count is needed because C# gives a negative remainder for a negative index. With no
        // stages count is 1, which avoids dividing by zero.
        _stage = ((i % count) + count) % count;
        foreach (StageItem item in _items)
        {
            bool on = item.Index == _stage;
            item.Bg.Color = on ? Ui.Cream : new Vector4(1, 1, 1, 0);
            item.Name.Color = on ? Ui.Ink : Ui.Cream;
            if (item.Play != null)
                item.Play.Node.Active = on;
            // On the selected row the pill moves left of the play button: its width of 160, its
            // margin of 8 and a space of 10 make 178.
            float right = on && item.Play != null ? 178 : 10;
            item.Pill.Rect.AnchoredPosition = new Vector2(-right, 0);
            item.Name.Rect.SizeDelta = new Vector2(NameW(right), ItemH);
        }
        Refresh();
    }

    /// <summary>
    /// Scrolls so the row's top sits 341.6 below the panel's top, two fifths of a visible height of
    /// 854, and stops at either end of the list.
    /// </summary>
    public void ScrollTo(int index)
    {
        StageItem? item = _items.Find(it => it.Index == index);
        if (item == null)
            return;
        // 854 is what remains of a height of 1080 after 196 above and 30 below. A list shorter
        // than that gives 0 and does not scroll.
        float max = Math.Max(0, _stageContent.SizeDelta.Y - 854);
        // A row at -66 gives -275.6 and is held at 0; one at -682 gives 340.4, if the list is long
        // enough.
        _stageContent.AnchoredPosition = new Vector2(0, Math.Clamp(-341.6f - item.Y, 0, max));
    }

    /// <summary>
    /// Views are 0 world, 1 the player's country, 2 friends and 3 countries; other values go to the
    /// nearest end.
    /// </summary>
    public void SetTab(int t)
    {
        _tab = Math.Clamp(t, 0, 3);
        Refresh();
    }

    /// <summary>
    /// A new period changes both the board and the ranks in the stage list, so both are loaded; a
    /// new stage or tab needs just the first.
    /// </summary>
    public void SetPeriod(int k)
    {
        _period = Math.Clamp(k, 0, 1);
        Refresh();
        LoadStageRanks();
    }

    /// <summary>
    /// Redraws everything that depends on stage, tab and period, shows the loading line and sends
    /// two requests, one for the board and one for the champion. It can be called again while
    /// earlier requests are open.
    /// </summary>
    public void Refresh()
    {
        for (int t = 0; t < 4; t++)
        {
            _tabBgs[t].Color = t == _tab ? Ui.Yellow : Ui.Glass;
            _tabTexts[t].Color = t == _tab ? Ui.Ink : UiKit.WithAlpha(Ui.Cream, 0.8f);
        }
        for (int j = 0; j < 2; j++)
        {
            _periodBgs[j].Color = j == _period ? Ui.Teal : Ui.Glass;
            _periodTexts[j].Color = j == _period ? Ui.Ink : UiKit.WithAlpha(Ui.Cream, 0.8f);
        }
        ILeaderboardService boards = Ranking.Boards;
        PeriodKind kind = Kind(_period);
        PeriodInfo period = boards.Current(kind);
        _left.Text = period.Name + " · " + period.LeftText;
        Clear(_list);
        Clear(_side);
        // Numbered before anything is sent. If request 7 is open when a tab is pressed, the
        // counter becomes 8 and the answer to 7 fails the Live check.
        int request = ++_request;
        Text(_list.Node, "Loading", Tr.Get("ranking.loading"), 34, UiKit.WithAlpha(Ui.Cream, 0.7f), TopLeft, new Vector2(ListX, ListTop), new Vector2(ListW, 80), TextAlign.MiddleLeft);
        // An empty list has no stage to index below.
        if (_stages.Count == 0)
            return;
        string stageId = _stages[_stage].Id ?? "";
        // Read from the monthly period whichever one is selected; it decides what the champion
        // card says when there is no champion.
        bool featured = boards.Current(PeriodKind.Monthly).FeaturedStageIds.Contains(stageId);
        bool Live() => !Root.IsDestroyed && request == _request;
        switch (_tab)
        {
            // Has to stand before the shared case below, which would otherwise ask for a board
            // with an empty country code. No request is sent for the list here.
            case 1 when PlayerProfile.Country.Length == 0:
                Clear(_list);
                Message("NoCountry", NoCountryText);
                break;
            case 0 or 1:
                // The two views differ in the country alone: null asks for the whole world's
                // board.
                boards.Top(stageId, kind, _tab == 1 ? PlayerProfile.Country : null, Shown, page =>
                {
                    if (!Live())
                        return;
                    // Removes the loading line just before the rows are drawn, so the list is not
                    // blank while waiting.
                    Clear(_list);
                    ShowPlayers(page);
                });
                break;
            case 2:
                boards.Friends(stageId, kind, page =>
                {
                    if (!Live())
                        return;
                    Clear(_list);
                    ShowFriends(page);
                });
                break;
            default:
                boards.Countries(stageId, kind, list =>
                {
                    if (!Live())
                        return;
                    Clear(_list);
                    ShowCountries(list);
                });
                break;
        }
        // Sent for all four views, under the same request number as the board.
        boards.LastChampion(stageId, kind, c =>
        {
            if (!Live())
                return;
            Clear(_side);
            ShowChampion(c, kind, featured);
        });
    }

    private static void Clear(RectTransform layer)
    {
        // Walks a copy, since destroying a child can change the list being read.
        foreach (UiNode child in layer.Node.Children.ToArray())
            child.Destroy();
    }

    /// <summary>
    /// Fills the rank pill of each stage for the selected period, from the cache where it can and
    /// by a one-entry request where it cannot. The player's rank comes from the page's Me, so one
    /// entry is enough.
    /// </summary>
    public void LoadStageRanks()
    {
        int request = ++_sideRequest;
        PeriodKind kind = Kind(_period);
        foreach (StageItem item in _items)
        {
            string id = _stages[item.Index].Id ?? "";
            // The period is part of the key, because a weekly page must not answer for the monthly
            // one.
            string key = (kind == PeriodKind.Monthly ? "m:" : "w:") + id;
            if (_sideRanks.TryGetValue(key, out LeaderboardPage? cached))
            {
                ShowStageRank(item, cached);
                continue;
            }
            // Back to the dots first, or the pill would keep the other period's rank while
            // waiting.
            ShowStageRank(item, null);
            Ranking.Boards.Top(id, kind, null, 1, page =>
            {
                if (Root.IsDestroyed)
                    return;
                // Stored even when the period has changed meanwhile, since the key says which one
                // it belongs to. Errors are left out, so the next load asks again.
                if (page.Error == null)
                    _sideRanks[key] = page;
                // After a change of period a late page is kept for later but not drawn, as the row
                // now stands for the other period.
                if (request == _sideRequest)
                    ShowStageRank(item, page);
            });
        }
    }

    /// <summary>
    /// Four states: no page yet gives dots, an error an empty pill, an own entry its rank, and a
    /// page without one a dash.
    /// </summary>
    private static void ShowStageRank(StageItem item, LeaderboardPage? page)
    {
        if (page == null || page.Error != null)
        {
            // Still loading: the dots get the ink face too, or they vanish on the selected row's cream.
            item.Pill.Color = page == null ? UiKit.WithAlpha(Ui.Ink, 0.8f) : new Vector4(1, 1, 1, 0);
            item.Rank.Text = page == null ? "…" : "";
            item.Rank.Color = Ui.Cream;
            return;
        }
        // Every pill carries a face of its own, so its rank reads on the cream of the selected row
        // as well as on the dark list.
        if (page.Me is { } me)
        {
            item.Rank.Text = "#" + me.Rank.ToString(Inv);
            // First place is yellow, second and third take their medal's colour, and the rest
            // share one dark teal; the text turns to ink on the three light faces.
            item.Pill.Color = me.Rank == 1 ? Ui.Yellow : me.Rank <= 3 ? Race.MedalColor(me.Rank) : Theme.Hex("#17706a");
            item.Rank.Color = me.Rank <= 3 ? Ui.Ink : Ui.Cream;
            return;
        }
        item.Pill.Color = UiKit.WithAlpha(Ui.Ink, 0.8f);
        item.Rank.Text = "–";
        item.Rank.Color = UiKit.WithAlpha(Ui.Cream, 0.8f);
    }

    private void Message(string name, string text)
    {
        var l = Text(_list.Node, name, text, 34, Ui.Cream, TopLeft, new Vector2(ListX, ListTop), new Vector2(ListW, 80), TextAlign.MiddleLeft);
        l.Wrap = true;
    }

    /// <summary>
    /// Draws the world or country board: an error or empty message, or the rows in the order given
    /// and then the player's place if it is not among them.
    /// </summary>
    private void ShowPlayers(LeaderboardPage page)
    {
        if (page.Error != null)
        {
            Message("Error", Tr.Get("ranking.cant_load", ("error", page.Error ?? "")));
            return;
        }
        if (page.Entries.Count == 0)
        {
            Message("Empty", Tr.Get("ranking.empty"));
            return;
        }
        float y = ListTop;
        // The entry one row up, which PlayerRow needs to say how many points are missing to pass
        // it.
        LeaderboardEntry? above = null;
        foreach (LeaderboardEntry e in page.Entries)
        {
            PlayerRow(e, y, above);
            above = e;
            y -= RowH + RowGap;
        }
        // A rank beyond the listed count means the player is not in the rows yet. The extra row
        // sits 14 lower to show the break, and is measured against the last listed entry: at rank
        // 40 with 6 rows, against the sixth.
        if (page.Me is { } me && me.Rank > page.Entries.Count)
        {
            PlayerRow(me, y - 14, page.Entries[^1]);
        }
        else if (page.Me == null)
        {
            Text(_list.Node, "You", Tr.Get("ranking.you_get_ranked"), 30, UiKit.WithAlpha(Ui.Cream, 0.75f), TopLeft,
                new Vector2(684, y - 24), new Vector2(ListW, 70), TextAlign.MiddleLeft);
        }
    }

    /// <summary>
    /// Draws the friends board with more cases than the world's: offline, failed, no friends,
    /// nobody on the board yet, and a list with a note about who is missing.
    /// </summary>
    private void ShowFriends(LeaderboardPage page)
    {
        if (page.Error != null)
        {
            // Without an account service the failure is expected and gets its own text, and no
            // button for adding friends.
            bool online = Backend.Auth != null;
            Message("Error", online ? Tr.Get("ranking.cant_load_friends", ("error", page.Error ?? "")) : Tr.Get("ranking.friends_offline"));
            if (online)
                FriendsFooter(-380, "");
            return;
        }
        // Having no friends is different from friends who have no score yet: this case offers an
        // invite instead of a board.
        if (page.FriendCount == 0)
        {
            Message("Empty", Tr.Get("ranking.friends_empty"));
            var invite = UiKit.Button("Invite", _list.Node, Tr.Get("ranking.invite_friends"), 38, () => OpenFriends(null), UiKit.Pill(), Ui.Coral, Ui.Ink, 16);
            UiKit.Place(invite.Rect, TopLeft, new Vector2(ListX, -440), new Vector2(380, 100));
            return;
        }
        float y = ListTop;
        // At most five, and fewer when the board is shorter; the own row below is compared with
        // this number.
        int shown = Math.Min(FriendsShown, page.Entries.Count);
        for (int i = 0; i < shown; i++)
        {
            PlayerRow(page.Entries[i], y, i > 0 ? page.Entries[i - 1] : null);
            y -= RowH + RowGap;
        }
        if (page.Me is { } me && shown > 0 && me.Rank > shown)
        {
            PlayerRow(me, y - 14, page.Entries[shown - 1]);
            // 14 for the break plus 98 for the row, so the footer clears the extra row.
            y -= 112;
        }
        // Friends plus the player, less those on the board. With 4 friends and 3 players listed, 4
        // + 1 - 3 = 2 have not scored yet. It is used when the player is on the board, so those 2
        // are friends.
        int b = page.FriendCount + 1 - page.TotalPlayers;
        // The first that fits wins: nobody has cleared the stage, the player has not, some friends
        // have not, or nothing to say.
        string note = page.Entries.Count == 0 ? Tr.Get("ranking.friends_none_cleared")
            : page.Me == null ? Tr.Get("ranking.friends_join")
            : b > 0 ? Tr.Count("ranking.friends_not_yet", b) : "";
        if (page.Entries.Count == 0)
        {
            Text(_list.Node, "Empty", note, 34, Ui.Cream, TopLeft, new Vector2(ListX, y), new Vector2(ListW, 80), TextAlign.MiddleLeft);
            y -= 100;
            // The note was just shown in the list's place, so the footer gets none and does not
            // repeat it.
            note = "";
        }
        FriendsFooter(y - 6, note);
    }

    /// <summary>
    /// The note on the left and the button for adding friends on the right; the button ends at
    /// 1860, in line with the rows' right edge.
    /// </summary>
    private void FriendsFooter(float y, string note)
    {
        Text(_list.Node, "Note", note, 28, UiKit.WithAlpha(Ui.Cream, 0.75f), TopLeft, new Vector2(684, y), new Vector2(860, 70), TextAlign.MiddleLeft, FontStyle.Normal);
        var add = UiKit.Button("Friends", _list.Node, Tr.Get("ranking.add_friends"), 30, () => OpenFriends(null), UiKit.Pill(), Ui.Coral, Ui.Ink, 12);
        UiKit.Place(add.Rect, TopLeft, new Vector2(1570, y), new Vector2(290, 70));
    }

    private void ShowCountries(List<CountryEntry> list)
    {
        if (list.Count == 0)
        {
            Message("Empty", Tr.Get("ranking.no_countries"));
            return;
        }
        float y = ListTop;
        for (int i = 0; i < Math.Min(Shown, list.Count); i++)
        {
            CountryRow(list[i], y);
            y -= RowH + RowGap;
        }
        // The player's country is added below when it ranks seventh or lower; up to sixth it is
        // already among the rows.
        if (list.Find(static c => c.IsMine) is { Rank: > Shown } mine)
            CountryRow(mine, y - 14);
    }

    /// <summary>
    /// Draws one player's row. The entry above may be null, for a first row, and matters just for
    /// the player's own row, where it gives the points still missing.
    /// </summary>
    private void PlayerRow(LeaderboardEntry e, float y, LeaderboardEntry? above)
    {
        // The own row's yellow goes before the medal tint, so the player stands out even in the
        // top three.
        Vector4 bg = e.IsMe ? Ui.Yellow : e.Rank is >= 1 and <= 3 ? UiKit.WithAlpha(Race.MedalColor(e.Rank), 0.22f) : Ui.Glass;
        Vector4 fg = e.IsMe ? Ui.Ink : Ui.Cream;
        var row = UiKit.Image("Row" + e.Rank.ToString(Inv), _list.Node, bg, UiKit.Round());
        row.Kind = ImageKind.Sliced;
        UiKit.Place(row.Rect, TopLeft, new Vector2(ListX, y), new Vector2(ListW, RowH));
        UiNode r = row.Node;
        Race.Medal(r, e.Rank, new Vector2(20, 0), 74, fg);
        Flag(r, e.Country, 112, 0, 1.15f);
        RectTransform pic = Avatar(r, e.AvatarCharacter, 204, 0, 80, photoUrl: e.PhotoUrl);
        // Reporting is offered for somebody else's photo, and needs an id to send.
        if (!e.IsMe && !string.IsNullOrEmpty(e.PhotoUrl) && !string.IsNullOrEmpty(e.PlayerId))
            Reportable(pic, r, e.PlayerId, e.Nickname);
        var name = Text(r, "Name", e.IsMe ? Tr.Get("ranking.me", ("name", e.Nickname)) : e.Nickname, 40, fg, MidLeft, new Vector2(304, 0), new Vector2(420, RowH), TextAlign.MiddleLeft);
        // Crowns follow the name by its estimated width. Ten characters at size 40 come to 224, so
        // the first crown stands at 304 + 224 + 18 = 546 and the next ones 46 further each; the
        // estimate is capped at 400 for long names.
        float cx = 304 + Math.Min(NaturalWidth(name.Text, 40), 400) + 18;
        for (int c = 0; c < Math.Min(3, e.Crowns); c++)
            Crown(r, cx + 46 * c, 0, MidLeft, 40);
        if (e.IsMe)
        {
            // Passing takes one point more than the difference: 5,000 above and 4,800 here gives
            // 201. The long avoids overflow in the subtraction, and Max keeps at least 1. With
            // nobody above, rank 1 is told to hold the place and any other rank gets no text.
            string gap = above != null
                ? Tr.Get("ranking.to_pass", ("gap", Tr.Whole(Math.Max(1, (long)above.Score - e.Score + 1))), ("rank", above.Rank))
                : e.Rank == 1 ? Tr.Get("ranking.hold_first") : "";
            // The gap ends 350 units from the row's right edge; a long name narrows it from the left
            // and the text shrinks rather than running over the name.
            float nameEnd = 304 + Math.Min(NaturalWidth(name.Text, 40), 420) + 24;
            // A ten-character name ends at 304 + 224 + 24 = 552, which leaves 1200 - 350 - 552 =
            // 298; a short name is held at 330.
            float room = Math.Min(330, ListW - 350 - nameEnd);
            if (gap.Length > 0 && room > 60)
            {
                Label g = Text(r, "Gap", gap, above != null ? 28 : 30, Ui.Ink, MidRight, new Vector2(-350, 0), new Vector2(room, RowH), TextAlign.MiddleRight);
                g.BestFit = true;
                g.MaxSize = above != null ? 28 : 30;
                g.MinSize = 16;
            }
        }
        // Accuracy is a fraction, so 0.987 is written as 98.7%. At 0 the line is left out and the
        // score moves to the middle of the row.
        bool acc = e.Accuracy > 0;
        Text(r, "Score", e.Score.ToString("N0", Inv), 44, fg, MidRight, new Vector2(-30, acc ? 12 : 0), new Vector2(300, 54), TextAlign.MiddleRight);
        if (acc)
            Text(r, "Acc", (e.Accuracy * 100).ToString("0.0", Inv) + "%", 26, UiKit.WithAlpha(fg, 0.85f), MidRight, new Vector2(-30, -28), new Vector2(300, 32), TextAlign.MiddleRight, FontStyle.Normal);
    }

    /// <summary>
    /// The country's counterpart of PlayerRow, with the average as its score and the number of
    /// players beside the name.
    /// </summary>
    private void CountryRow(CountryEntry c, float y)
    {
        Vector4 fg = c.IsMine ? Ui.Ink : Ui.Cream;
        var row = UiKit.Image("Row" + c.Rank.ToString(Inv), _list.Node, c.IsMine ? Ui.Yellow : Ui.Glass, UiKit.Round());
        row.Kind = ImageKind.Sliced;
        UiKit.Place(row.Rect, TopLeft, new Vector2(ListX, y), new Vector2(ListW, RowH));
        UiNode r = row.Node;
        Text(r, "Rank", c.Rank.ToString(Inv), 40, fg, MidLeft, new Vector2(10, 0), new Vector2(90, RowH), TextAlign.MiddleCenter);
        Flag(r, c.Country, 108, 0, 1.15f);
        Text(r, "Name", Flags.Name(c.Country), 40, fg, MidLeft, new Vector2(200, 0), new Vector2(440, RowH), TextAlign.MiddleLeft);
        Text(r, "Players", Tr.Count("ranking.players", c.Players), 26, UiKit.WithAlpha(fg, 0.7f), MidLeft, new Vector2(650, 0), new Vector2(200, RowH), TextAlign.MiddleLeft, FontStyle.Normal);
        Text(r, "Score", c.TopTenAverage.ToString("N0", Inv), 40, fg, MidRight, new Vector2(-30, 10), new Vector2(300, 50), TextAlign.MiddleRight);
        Text(r, "Sub", Tr.Get("ranking.top_10_average"), 22, UiKit.WithAlpha(fg, 0.85f), MidRight, new Vector2(-30, -28), new Vector2(300, 32), TextAlign.MiddleRight, FontStyle.Normal);
    }

    /// <summary>
    /// Draws the card for the last period's winner. It is a button in either case, but has
    /// something to do just when there is a video to open.
    /// </summary>
    private void ShowChampion(ChampionInfo? c, PeriodKind kind, bool featured)
    {
        string? link = c?.YouTubeUrl;
        // The face's colour, the caption and the press action all follow this one check, so a link
        // that fails it is neither offered nor opened.
        bool video = VideoLink.IsSafe(link);
        Action? watch = video ? () => _openLink(link!) : null;
        var card = UiKit.Button("Champion", _side.Node, "", 26, watch, UiKit.Pill(), video ? Ui.Coral : Ui.Glass, Ui.Cream, 10);
        UiKit.Place(card.Rect, new Vector2(1, 1), new Vector2(-70, SideTop), new Vector2(480, 64));
        UiNode f = card.Target!.Node;
        bool monthly = kind == PeriodKind.Monthly;
        if (c == null)
        {
            // Without a champion the text tells a featured stage that had no winner from a stage
            // that was not featured.
            var info = UiKit.Label("Info", f, featured ? Tr.Get(monthly ? "ranking.last_month_none" : "ranking.last_week_none") : Tr.Get("ranking.not_featured"), 26, UiKit.WithAlpha(Ui.Cream, 0.7f), TextAlign.MiddleCenter);
            UiKit.Stretch(info.Rect);
            return;
        }
        Crown(f, 18, 0, MidLeft, 34);
        Flag(f, c.Entry.Country, 62, 0, 0.6f);
        Avatar(f, c.Entry.AvatarCharacter, 108, 0, 50, photoUrl: c.Entry.PhotoUrl);
        var name = Text(f, "Name", Tr.Get(monthly ? "ranking.last_month_champion" : "ranking.last_week_champion", ("name", Race.Short(c.Entry.Nickname, 12))), 26, video ? Ui.Ink : Ui.Cream,
            MidLeft, new Vector2(166, 0), new Vector2(176, 64), TextAlign.MiddleLeft);
        name.Wrap = true;
        name.BestFit = true;
        name.MinSize = 16;
        name.MaxSize = 26;
        Text(f, "Watch", video ? Tr.Get("ranking.watch") : Tr.Get("ranking.video_soon"), 24, video ? Ui.Ink : UiKit.WithAlpha(Ui.Cream, 0.75f), MidRight, new Vector2(-22, 0), new Vector2(130, 64), TextAlign.MiddleRight);
    }

    /// <summary>A country's flag, or its code in capitals when the game has no flag for it; nothing without a country.</summary>
    public static RectTransform Flag(UiNode row, string? code, float x, float y, float scale)
    {
        // A 4 to 3 box; a scale of 1.15 gives 73.6 by 55.2. All three outcomes below use it, so
        // the row's layout is the same with or without a flag.
        var size = new Vector2(64 * scale, 48 * scale);
        if (Flags.For(code) is { } sprite)
        {
            var img = UiKit.Image("Flag", row, new Vector4(1, 1, 1, 1), sprite);
            img.PreserveAspect = true;
            return UiKit.Place(img.Rect, MidLeft, new Vector2(x, y), size);
        }
        // No country yet: an empty place, where a "?" would read as a broken flag.
        if (string.IsNullOrEmpty(code))
            return UiKit.Place(UiKit.Rect("Flag", row), MidLeft, new Vector2(x, y), size);
        var l = UiKit.Label("Flag", row, code.ToUpperInvariant(), 26, Ui.Cream, TextAlign.MiddleCenter, FontStyle.Bold);
        return UiKit.Place(l.Rect, MidLeft, new Vector2(x, y), size);
    }

    /// <summary>The player's round picture: their photo when they have one, else their character.</summary>
    public static RectTransform Avatar(UiNode parent, string? characterId, float x, float y, float size, Vector2? anchor = null, Vector2? at = null,
        string? photoUrl = null) =>
        ProfilePhotos.Avatar(parent, characterId, photoUrl, size, anchor ?? MidLeft, at ?? new Vector2(x, y)).Rect;

    /// <summary>Another player's photo can be reported: pressing it shows a chip that sends the report, pressing again hides it.</summary>
    public static void Reportable(RectTransform pic, UiNode row, string playerId, string nickname)
    {
        ArgumentNullException.ThrowIfNull(pic);
        ArgumentNullException.ThrowIfNull(row);
        _ = nickname;
        // The picture has to take touches itself for the button added to it to be pressed.
        if (pic.Node.GetComponent<Image>() is { } img)
            img.CatchesTouches = true;
        var press = pic.Node.AddComponent(new Button { Target = pic.Node.GetComponent<Image>(), Tints = NoTint });
        press.OnClick = () =>
        {
            // The chip takes the name's place while it shows, clear of the photo it is about.
            UiNode? name = row.Find("Name");
            // The chip's presence in the row is what says it is open; no separate flag is kept.
            if (row.Find("ReportPhoto") is { } open)
            {
                open.Destroy();
                if (name != null)
                    name.Active = true;
                return;
            }
            if (name != null)
                name.Active = false;
            Button? chip = null;
            // Sending turns the chip off and reuses its caption for progress and result, so one
            // chip sends one report.
            chip = UiKit.Button("ReportPhoto", row, Tr.Get("ranking.report_photo"), 26, () =>
            {
                Label caption = Caption(chip!);
                caption.Text = Tr.Get("ranking.sending");
                chip!.Interactable = false;
                ProfileApi.Report(playerId, error =>
                {
                    // The chip can be closed, or the whole row cleared, before the answer comes;
                    // the caption is then left alone.
                    if (!chip.Node.IsDestroyed)
                        caption.Text = error != null ? Tr.Get("ranking.couldnt_send") : Tr.Get("ranking.reported");
                });
            }, UiKit.Pill(), Ui.Danger, new Vector4(1, 1, 1, 1), 8);
            UiKit.Place(chip.Rect, MidLeft, new Vector2(304, 0), new Vector2(250, 60));
        };
    }

    /// <summary>
    /// White in each state, because a tint for hovering or pressing would discolour the photo.
    /// </summary>
    private static readonly ColorTints NoTint = new() { Normal = Vector4.One, Highlighted = Vector4.One, Pressed = Vector4.One, Disabled = Vector4.One };

    /// <summary>
    /// Drawn on the first call of Crown and shared by all crowns afterwards.
    /// </summary>
    private static Engine.Graphics.Sprite? _crown;

    public static RectTransform Crown(UiNode parent, float x, float y, Vector2? anchor, float size)
    {
        if (_crown == null)
        {
            var p = new Painter(96, 80);
            // A flat base at 10 and three peaks at 66, 74 and 66, with the dips between them at
            // 38.
            p.Polygon([new(8, 10), new(88, 10), new(92, 66), new(68, 38), new(48, 74), new(28, 38), new(4, 66)], Ui.Yellow);
            _crown = p.ToSprite("crown", 100, new Vector2(0.5f, 0.5f));
        }
        var img = UiKit.Image("Crown", parent, new Vector4(1, 1, 1, 1), _crown);
        // The sprite is 96 by 80, so the width is 1.2 times the height to keep its shape: size 40
        // gives 48 by 40.
        return UiKit.Place(img.Rect, anchor ?? MidLeft, new Vector2(x, y), new Vector2(1.2f * size, size));
    }
}
