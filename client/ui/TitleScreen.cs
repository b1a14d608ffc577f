using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;
using Lumorin.Engine;
using Lumorin.Game;
using Lumorin.Lang;

namespace Lumorin.Ui;

/// <summary>
/// The game's home: logo, "PLAY" for the next stage, the way to every other screen, the coin
/// balance, and the player's character hopping in the corner. It keeps no game state: every choice
/// goes out through the callbacks it was given. Closed by destroying <see cref="Root"/>.
/// </summary>
public sealed class TitleScreen : GameScreen
{
    // The least room this screen's layout needs; a large UI size with less shrinks it as a whole.
    private static readonly Vector2 FitDesign = new(1440, 1080);

    /// <summary>The figure's resting height above the bottom edge.</summary>
    public const float BixY = 50;

    private static readonly Vector2 FigurePos = new(-300, BixY);

    private readonly DressedFigure? _bix;
    private readonly KeyboardFocus _focus = new();
    private readonly UiNode _parent;
    private readonly Action _quit;
    private float _t;

    public TitleScreen(UiNode parent, CharacterDef? character, Look? look, LevelDef next, bool nextIsNew,
        TitleActions actions, DailyChallenge? daily = null)
    {
        ArgumentNullException.ThrowIfNull(actions);
        _parent = parent;
        _quit = actions.Quit ?? (static () => GameLoop.Current?.Quit());
        var canvas = UiKit.Canvas("TitleScreen", parent, 50);
        Root = canvas.Node;
        UiNode s = Ui.FitRoot(canvas, FitDesign).Node;
        Vector2 topLeft = new(0, 1), topRight = new(1, 1);

        var logo = Ui.Shadowed(UiKit.Label("Logo", s, Tr.Get("title.lumorin"), 210, Ui.Yellow, TextAlign.MiddleLeft, FontStyle.Bold), 9);
        UiKit.Place(logo.Rect, topLeft, new Vector2(120, -110), new Vector2(900, 240));
        var tagline = UiKit.Label("Tagline", s, Tr.Get("title.tagline"), 48, Ui.Cream, TextAlign.MiddleLeft, FontStyle.Bold);
        UiKit.Place(tagline.Rect, topLeft, new Vector2(130, -350), new Vector2(900, 70));

        var play = UiKit.Button("Play", s, Tr.Get("title.play"), 76, actions.Play, UiKit.Round(), Ui.Yellow, Ui.Ink);
        UiKit.Place(play.Rect, topLeft, new Vector2(120, -470), new Vector2(400, 140));
        Vector4 soft = UiKit.WithAlpha(Ui.Cream, 0.22f);
        var stages = UiKit.Button("Stages", s, Tr.Get("title.stages"), 38, actions.Stages, UiKit.Round(), soft, Ui.Cream);
        UiKit.Place(stages.Rect, topLeft, new Vector2(545, -470), new Vector2(200, 140));
        var characters = UiKit.Button("Characters", s, Tr.Get("title.characters"), 34, actions.Characters, UiKit.Round(), soft, Ui.Cream);
        UiKit.Place(characters.Rect, topLeft, new Vector2(770, -470), new Vector2(230, 140));
        // Two smaller entries share the row's last slot, which ends where "Pets & Outfits" below it ends;
        // their smaller text sits on a darker face, so it reads over the brightest scenery too.
        Vector4 dim = UiKit.WithAlpha(Ui.Ink, 0.45f);
        var stats = UiKit.Button("Stats", s, Tr.Get("title.stats"), 30, actions.Stats, UiKit.Round(), dim, Ui.Cream);
        UiKit.Place(stats.Rect, topLeft, new Vector2(1025, -470), new Vector2(170, 65));
        var create = UiKit.Button("Create", s, Tr.Get("title.create"), 30, actions.Create, UiKit.Round(), dim, Ui.Cream);
        UiKit.Place(create.Rect, topLeft, new Vector2(1025, -545), new Vector2(170, 65));

        // What PLAY starts, said as a plain line under it: a filled pill here read as a second button.
        var badge = UiKit.Rect("NextBadge", s);
        UiKit.Place(badge, topLeft, new Vector2(120, -660), new Vector2(620, 70));
        var badgeText = Ui.Outlined(UiKit.Label("Text", badge.Node, BadgeText(next, nextIsNew), 32, Theme.Mint, TextAlign.MiddleLeft, FontStyle.Bold), 3);
        UiKit.Place(badgeText.Rect, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(606, 70));
        var wardrobe = UiKit.Button("Wardrobe", s, Tr.Get("title.pets_outfits"), 32, actions.Wardrobe, UiKit.Pill(), Ui.Cream, Ui.Ink, 10);
        UiKit.Place(wardrobe.Rect, topLeft, new Vector2(770, -660), new Vector2(425, 70));

        Vector4 faint = UiKit.WithAlpha(Ui.Cream, 0.18f);
        // A window's own close button is easy to miss in fullscreen: the title always offers a way out.
        var quit = UiKit.Button("Quit", s, Tr.Get("title.quit"), 28, _quit, UiKit.Pill(), faint, Ui.Cream, 16);
        UiKit.Place(quit.Rect, Vector2.Zero, new Vector2(50, 40), new Vector2(170, 64));
        var settings = UiKit.Button("Settings", s, Tr.Get("title.settings", ("language", (Languages.Find(Tr.Language) ?? Languages.All[0]).OwnName)), 28, actions.Settings, UiKit.Pill(), faint, Ui.Cream, 16);
        UiKit.Place(settings.Rect, topRight, new Vector2(-50, -36), new Vector2(300, 70));
        WardrobeScreen.CoinChip(s, topRight, new Vector2(-370, -29), out var coins, Coins());

        // The race card too, so a tight title can draw it smaller in its corner (the button's bounce keeps its own scale).
        RectTransform race = UiKit.Stretch(UiKit.Rect("Race", s));
        race.Pivot = new Vector2(1, 1);
        BuildRaceCard(race.Node, next, actions.Ranking);
        var info = UiKit.Label("Info", s, "v" + Lumorin.Shared.ProductVersion.Text, 24, UiKit.WithAlpha(Ui.Cream, 0.55f), TextAlign.MiddleRight, FontStyle.Bold);
        UiKit.Place(info.Rect, topRight, new Vector2(-60, -118), new Vector2(400, 36));
        // The figure stands in a layer of its own, so a tight title can draw it smaller in its corner.
        RectTransform figure = UiKit.Stretch(UiKit.Rect("Figure", s));
        figure.Pivot = new Vector2(1, 0);
        if (daily != null)
            _daily = BuildDailyCard(s, daily, actions.Daily, tight: false);
        _bix = BuildFigure(figure.Node, character, look);

        // A short canvas (a large UI size): the buttons in two rows under a smaller logo on the left,
        // the race card and the figure smaller on the right, Quit in the bottom-right corner.
        var tightLayout = s.AddComponent(new TightLayout { Design = TightDesign });
        tightLayout.Move(logo.Rect, new Vector2(50, -20), new Vector2(740, 170)).Text(logo, 140)
            .Move(tagline.Rect, new Vector2(56, -182), new Vector2(740, 50)).Text(tagline, 36)
            .Move(play.Rect, new Vector2(50, -250), new Vector2(330, 120)).Text(LabelOf(play), 64)
            .Move(stages.Rect, new Vector2(400, -250), new Vector2(180, 120)).Text(LabelOf(stages), 34)
            .Move(characters.Rect, new Vector2(600, -250), new Vector2(200, 120)).Text(LabelOf(characters), 30)
            .Move(wardrobe.Rect, new Vector2(50, -392), new Vector2(330, 70)).Text(LabelOf(wardrobe), 30)
            .Move(stats.Rect, new Vector2(400, -392), new Vector2(180, 70))
            .Move(create.Rect, new Vector2(600, -392), new Vector2(200, 70))
            .Move(badge, new Vector2(50, -478), new Vector2(750, 56))
            .Move(badgeText.Rect, new Vector2(6, 0), new Vector2(740, 56)).Text(badgeText, 30)
            .Move(settings.Rect, new Vector2(-40, -26))
            .Move(coins.Rect, new Vector2(-360, -19))
            .Move(info.Rect, new Vector2(-50, -102))
            .Move(quit.Rect, new Vector2(-40, 24), new Vector2(150, 60), new Vector2(1, 0))
            .Scale(figure, 0.56f);
        if (_raceCard != null)
            tightLayout.Move(_raceCard.Root, new Vector2(-56, -190)).Scale(race, 0.72f);
        if (daily != null)
            tightLayout.When(tight => RebuildDailyCard(s, daily, actions.Daily, tight));
        foreach (Button b in new[] { play, stages, characters, stats, create, wardrobe, settings, quit })
            _focus.Add(b);
    }

    private RaceCard? _raceCard;
    private Button? _daily;

    // The room the tight title needs: a 1280 × 720 window at 150 % shrinks it only a little.
    private static readonly Vector2 TightDesign = new(1280, 740);

    private static Label LabelOf(Button b) => b.Target!.Node.Find("Label")!.GetComponent<Label>()!;

    /// <summary>The button the keyboard would press: 0 is PLAY.</summary>
    public int Focused => _focus.Focused;

    /// <summary>"Next up · " for a stage never cleared, "Continue · " otherwise, then its name.</summary>
    public static string BadgeText(LevelDef next, bool nextIsNew) =>
        Tr.Get(nextIsNew ? "title.next_up" : "title.continue_stage", ("stage", next.Name ?? next.Id ?? ""));

    // The purse's balance, read from the key the purse keeps it under.
    private static long Coins() => Game.Wardrobe.Coins;

    // The dressed figure of the character wearing the look, at the bottom right with its pet beside it
    // on the right: to the left it hid behind the body and touched the daily card.
    private static DressedFigure? BuildFigure(UiNode safe, CharacterDef? character, Look? look) =>
        character == null
            ? null
            : new DressedFigure(safe, character, look, new Vector2(1, 0), FigurePos, new Vector2(330, 400), new Vector2(122, 170));

    // The next stage's race card at the top right, tapping through to the ranking.
    private void BuildRaceCard(UiNode safe, LevelDef next, Action? onRanking) =>
        _raceCard = new RaceCard(safe, next, new Vector2(1, 1), new Vector2(-50, -160), onRanking);

    private void RefreshRaceCard() => _raceCard?.Tick();

    public RaceCard? Race => _raceCard;

    // Today's challenge under the buttons; on a tight title, under the left column's two rows.
    private static Button BuildDailyCard(UiNode safe, DailyChallenge daily, Action? onDaily, bool tight) =>
        tight
            ? DailyCard.Build(safe, daily, new Vector2(0, 1), new Vector2(50, -548), new Vector2(750, 150), onDaily)
            : DailyCard.Build(safe, daily, new Vector2(0, 1), new Vector2(120, -770), new Vector2(1075, 160), onDaily);

    // The card's lines are laid out for its width, so a new arrangement builds it again.
    private void RebuildDailyCard(UiNode safe, DailyChallenge daily, Action? onDaily, bool tight)
    {
        if (_daily == null || _daily.Node.IsDestroyed)
            return;
        _daily.Node.Destroy();
        _daily = BuildDailyCard(safe, daily, onDaily, tight);
    }

    /// <summary>Where the hopping body stands t seconds in: it touches the ground at every whole second.</summary>
    internal static Vector2 HopPosition(float t) => new(FigurePos.X, BixY + 50 * MathF.Abs(MathF.Sin(MathF.PI * t)));

    /// <summary>Widest and flattest just after each landing, recovering within a fraction of a second.</summary>
    internal static Vector2 HopScale(float t)
    {
        float b = MathF.Exp(-10 * (t - MathF.Floor(t)));
        return new Vector2(1 + 0.08f * b, 1 - 0.08f * b);
    }

    /// <summary>A 0.15 s blink every 3.2 s.</summary>
    internal static bool EyesClosed(float t) => t % 3.2f > 3.05f;

    /// <summary>True on the first frame after t passes a whole second.</summary>
    internal static bool SecondTurned(float t, float dt) => t - MathF.Floor(t) < dt;

    /// <summary>The back key on the title asks before it quits.</summary>
    public override bool Back()
    {
        if (Stack != null)
            Open(new QuitPrompt(_parent, _quit));
        return Stack != null;
    }

    public override void Tick(float dt)
    {
        if (Root.ActiveInTree && OnTop && _focus.Tick())
            return;
        _t += dt;
        if (_bix != null)
        {
            _bix.Body.AnchoredPosition = HopPosition(_t);
            _bix.Body.LocalScale = HopScale(_t);
            _bix.SetBlink(EyesClosed(_t));
            _bix.Tick(dt);
        }
        if (SecondTurned(_t, dt))
            RefreshRaceCard();
    }
}
