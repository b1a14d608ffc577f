/*
 * Checks the title screen: its texts and layout, taps and keys leading to the right action, the
 * quit prompt, and the timing of the hopping figure and the race card. Build wires the actions to
 * a list of names, so a test reads from that list which buttons fired and in what order. Taps go
 * through UiSystem.Update, while keys go through the static Input and are seen when the screen or
 * its stack is ticked. Key tests therefore follow one order: lay out, simulate the key, begin a
 * frame, tick, and reset Input at the end.
 */
using Lumorin.Engine.Controls;
using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine.Ui;
using Lumorin.Ui;

namespace Lumorin.Tests.Ui;

[Collection("Game")]
public class TitleScreenTests : IDisposable
{
    private readonly DataFolderScope _data = new();

    public void Dispose() => _data.Dispose();

    private static readonly LevelDef Next = new() { Id = "sunrise", Name = "Sunrise Hop" };

    private static TitleScreen Build(UiSystem sys, bool nextIsNew, List<string> calls, Lumorin.Game.CharacterDef? character = null) =>
        new(sys.Root, character, null, Next, nextIsNew, new TitleActions
        {
            Play = () => calls.Add("play"),
            Stages = () => calls.Add("stages"),
            Characters = () => calls.Add("characters"),
            Create = () => calls.Add("create"),
            Settings = () => calls.Add("settings"),
            Ranking = () => calls.Add("ranking"),
            Wardrobe = () => calls.Add("wardrobe"),
            Stats = () => calls.Add("stats"),
            Daily = () => calls.Add("daily"),
            Quit = () => calls.Add("quit"),
        });

    /// <summary>
    /// A tap takes two frames, one with the pointer going down and one with it going up at the same
    /// place. The point is in window pixels.
    /// </summary>
    private static void Tap(UiSystem sys, Vector2 p)
    {
        sys.Update(new UiInput { Pointer = p, Held = true, Down = true, Typed = "" }, 1 / 60f);
        sys.Update(new UiInput { Pointer = p, Up = true, Typed = "" }, 1 / 60f);
    }

    [Theory]
    [InlineData(true, "Next up · Sunrise Hop")]
    [InlineData(false, "Continue · Sunrise Hop")]
    public void BadgeNamesTheNextStage(bool nextIsNew, string text)
    {
        var sys = new UiSystem();
        var title = Build(sys, nextIsNew, []);
        UiNode badge = title.Root.FindDeep("NextBadge")!;
        Assert.Equal(text, badge.Find("Text")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void ElementsAndButtonsCallTheirActions()
    {
        // Saved before the screen is built, so the coin label can show it, with its thousands
        // separated.
        Engine.Storage.Prefs.SetInt("coins", 12500);
        var sys = new UiSystem();
        sys.SetScreen(1920, 1080);
        var calls = new List<string>();
        var title = Build(sys, true, calls);
        sys.Layout();
        Assert.Equal("TitleScreen", title.Root.Name);
        Assert.Equal(50, title.Root.GetComponent<Engine.Ui.Canvas>()!.SortingOrder);
        UiNode safe = title.Root.Find("Safe")!.Find("Fit")!;
        Assert.Equal(["Logo", "Tagline", "Play", "Stages", "Characters", "Stats", "Create", "NextBadge", "Wardrobe", "Quit", "Settings", "Coins", "Race", "Info", "Figure"],
            safe.Children.Select(n => n.Name));
        Assert.Equal("12,500", safe.Find("Coins")!.Find("Amount")!.GetComponent<Label>()!.Text);
        Assert.Equal("Settings · English", safe.Find("Settings")!.FindDeep("Label")!.GetComponent<Label>()!.Text);
        Assert.Equal("v" + Dev.CommandLineTests.BuildVersion(), safe.Find("Info")!.GetComponent<Label>()!.Text);
        Assert.Null(safe.Find("Play")!.Find("Hit"));
        Assert.Equal(new Vector2(445, 90), UiKit.HitArea(safe.Find("Wardrobe")!.GetComponent<Button>()!).Size);

        // Window pixels of each button's centre at 1920 × 1080 (y from the top).
        (string call, Vector2 at)[] buttons =
        [
            ("play", new(320, 540)),
            ("stages", new(645, 540)),
            ("characters", new(885, 540)),
            ("stats", new(1110, 502)),
            ("create", new(1110, 577)),
            ("wardrobe", new(982, 695)),
            ("settings", new(1720, 71)),
            ("quit", new(135, 1008)),
        ];
        // One screen takes the whole run of taps, which works because the actions only log and
        // leave it open. Comparing the lists in order also catches a tap that fires twice or lands
        // on a neighbour.
        foreach (var (call, at) in buttons)
            Tap(sys, at);
        Assert.Equal(buttons.Select(b => b.call), calls);
    }

    [Fact]
    public void TheCharacterHopsInTheCorner()
    {
        var sys = new UiSystem();
        sys.SetScreen(1920, 1080);
        var title = Build(sys, true, [], Lumorin.Game.Characters.Bix);
        UiNode safe = title.Root.Find("Safe")!.Find("Fit")!;
        RectTransform body = safe.Find("Figure")!.Find("Character")!.Rect;
        Assert.NotNull(safe.Find("Figure")!.Find("Pet"));
        Assert.Equal(new Vector2(330, 400), body.SizeDelta);
        title.Tick(0.5f);
        Assert.Equal(new Vector2(-300, 100), body.AnchoredPosition);
        title.Tick(0.5f);
        // The two ticks add up to t = 1, a landing, where the figure is back on the ground and at
        // its widest.
        Assert.Equal(1.08f, body.LocalScale.X, 4);
    }

    [Fact]
    public void WithoutADailyChallengeNothingIsAdded()
    {
        var sys = new UiSystem();
        var without = Build(sys, true, []);
        int count = without.Root.FindDeep("Fit")!.Children.Count;
        // The same fifteen children that the element test lists by name; a daily card would add to
        // them.
        Assert.Equal(15, count);
        Assert.Equal(new Vector2(120, -660), without.Root.FindDeep("NextBadge")!.Rect.AnchoredPosition);
    }

    /// <summary>
    /// Traced for Right, Right, Down, Return: Play, Stages, Characters, Wardrobe, then the press.
    /// Where nothing lies in a direction the focus stays: Left keeps Play, and in Down, Down, Up,
    /// Right the second Down stays on Quit, so Up returns to Play and Right reaches Stages.
    /// </summary>
    [Theory]
    // Keys pressed one frame at a time, and the actions they lead to: PLAY starts in focus, arrows
    // go to what lies that way on screen, Tab through the list.
    [InlineData(new[] { Key.Return }, "play")]
    [InlineData(new[] { Key.Space }, "play")]
    [InlineData(new[] { Key.Right, Key.Return }, "stages")]
    [InlineData(new[] { Key.Right, Key.Right, Key.Down, Key.Return }, "wardrobe")]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Space }, "characters")]
    [InlineData(new[] { Key.Left, Key.Return }, "play")]
    [InlineData(new[] { Key.Down, Key.Return }, "quit")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Up, Key.Right, Key.Return }, "stages")]
    [InlineData(new[] { Key.Right, Key.Right, Key.Right, Key.Return }, "stats")]
    [InlineData(new[] { Key.Right, Key.Right, Key.Right, Key.Down, Key.Return }, "create")]
    public void KeysMoveTheFocusAndPressTheFocusedButton(Key[] keys, string expected)
    {
        var sys = new UiSystem();
        var calls = new List<string>();
        var title = Build(sys, true, calls);
        try
        {
            foreach (Key k in keys)
            {
                // Arrows choose by position on screen, so the nodes must be laid out before the
                // key is handled.
                sys.Layout();
                Input.SimulateKey(k, true);
                Input.BeginFrame();
                title.Tick(1 / 60f);
                // The release needs its own frame. Without it the second Tab of a pair would look
                // like a key still held, not a new press.
                Input.SimulateKey(k, false);
                Input.BeginFrame();
            }
        }
        finally
        {
            // Input is static, so it is cleared even when an assertion or a tick throws; otherwise
            // a key would stay down for the next test.
            Input.Reset();
        }
        Assert.Equal([expected], calls);
    }

    [Theory]
    // After the back key on the title: Return quits, a second back key stays on the title.
    [InlineData(true, new[] { "quit" })]
    [InlineData(false, new string[0])]
    public void TheBackKeyOnTheTitleAsksBeforeItQuits(bool confirm, string[] expected)
    {
        var sys = new UiSystem();
        var calls = new List<string>();
        var stack = new Lumorin.Game.ScreenStack(sys.Root);
        TitleScreen title = stack.Push(Build(sys, true, calls));
        // The title takes the back key by opening the prompt over itself, so the stack reports it
        // as handled and nothing has quit yet.
        Assert.True(stack.Back());
        var prompt = Assert.IsType<QuitPrompt>(stack.Top);
        Assert.Equal("Quit Lumorin?", prompt.Root.FindDeep("Ask")!.GetComponent<Label>()!.Text);
        try
        {
            if (confirm)
            {
                sys.Layout();
                Input.SimulateKey(Key.Return, true);
                Input.BeginFrame();
                // Ticks the stack, not the title, so that Return goes to the prompt on top rather
                // than to the title's focused Play button.
                stack.Tick(1 / 60f);
            }
            else
            {
                // The prompt takes this one by closing itself, which uncovers the same title
                // object; no action is called.
                Assert.True(stack.Back());
                Assert.Same(title, stack.Top);
            }
        }
        finally
        {
            Input.Reset();
        }
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void OnlyTheFocusedButtonShowsItsRing()
    {
        var sys = new UiSystem();
        var title = Build(sys, true, []);
        // The ring belongs to the button's "Face" child, not to the button node itself.
        bool Ring(string button) => FocusRing.Shown(title.Root.FindDeep(button)!.Find("Face")!);
        Assert.True(Ring("Play"));
        Assert.False(Ring("Stages"));
        sys.Layout();
        Input.SimulateKey(Key.Right, true);
        Input.BeginFrame();
        title.Tick(1 / 60f);
        Input.Reset();
        Assert.Equal((false, true), (Ring("Play"), Ring("Stages")));
    }

    /// <summary>
    /// The heights follow 50 + 50 × |sin πt|: at t = 1.25 the sine is 0.7071, which gives 85.36.
    /// The two scales add up to 2, so the figure loses in height what it gains in width, and a
    /// quarter of a second after landing little of the squash is left.
    /// </summary>
    [Theory]
    // t, body height, horizontal and vertical scale: on the ground and flattest at each whole second.
    [InlineData(0f, 50f, 1.08f, 0.92f)]
    [InlineData(0.5f, 100f, 1.0005448f, 0.9994552f)]
    [InlineData(1.25f, 85.35534f, 1.0065668f, 0.9934332f)]
    [InlineData(2f, 50f, 1.08f, 0.92f)]
    public void FigureHopsOncePerSecond(float t, float y, float sx, float sy)
    {
        Vector2 pos = TitleScreen.HopPosition(t);
        Assert.Equal(-300, pos.X);
        Assert.Equal(y, pos.Y, 2);
        Vector2 scale = TitleScreen.HopScale(t);
        Assert.Equal(sx, scale.X, 4);
        Assert.Equal(sy, scale.Y, 4);
    }

    /// <summary>
    /// The eyes close at the end of each 3.2 second round: 3.1 and 3.19 fall there, 3.25 is 0.05
    /// into the next round and open, and 6.3 is 3.1 into the second.
    /// </summary>
    [Theory]
    [InlineData(3.0f, false)]
    [InlineData(3.1f, true)]
    [InlineData(3.19f, true)]
    [InlineData(3.25f, false)]
    [InlineData(6.3f, true)]
    public void BlinksForAFewFramesEveryThreePointTwoSeconds(float t, bool closed) =>
        Assert.Equal(closed, TitleScreen.EyesClosed(t));

    /// <summary>
    /// Due when a whole second lies between t - dt and t. With dt = 0.0167, t = 1.01 came from
    /// 0.993 and has crossed 1, t = 1.02 came from 1.003 and crossed it a frame earlier, and t =
    /// 0.99 has yet to reach it.
    /// </summary>
    [Theory]
    [InlineData(1.01f, 1 / 60f, true)]
    [InlineData(1.02f, 1 / 60f, false)]
    [InlineData(0.99f, 1 / 60f, false)]
    public void RaceCardRefreshesOnTheFrameAfterEachSecond(float t, float dt, bool due) =>
        Assert.Equal(due, TitleScreen.SecondTurned(t, dt));
}
