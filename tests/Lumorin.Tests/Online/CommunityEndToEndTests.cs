using System.Globalization;
using System.Net.Http.Headers;
using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Controls;
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Online;
using Lumorin.Shared;
using Lumorin.Ui;

namespace Lumorin.Tests.Online;

/// <summary>
/// A community stage from its first tile to a ranked clear, in a real window through keys and clicks
/// sent through the X server, against the game's own server on loopback: made from empty in the
/// editor, published and refused for a press on the beat that dies, fixed and accepted; then a
/// second player (a fresh data folder, so a new account) finds it in the Community tab, downloads it
/// and clears it with the button, and the server verifies the run on the stage's own board.
/// </summary>
[Collection("Window")]
public sealed class CommunityEndToEndTests(LiveBackend backend) : IClassFixture<LiveBackend>
{
    private const int W = 1280, H = 720;
    private const uint Right = 0xff53, Return = 0xff0d, BackSpace = 0xff08, Ctrl = 0xffe3, Space = 0x20, P = 0x70, Two = 0x32;

    [WindowFact]
    public void AStageMadeFromEmptyIsRefusedFixedPublishedThenDownloadedAndClearedByAnotherPlayerWithAVerifiedRun()
    {
        // Presses are read at the frame's poll, so the harness's own clock decides which tick they land on.
        Environment.SetEnvironmentVariable("LUMORIN_INPUT", "poll");
        Input.Reset();
        Window.Open(W, H, "community test");
        try
        {
            using var x = new XTest();
            CommunityWire.StageJ published;
            using (GameHarness author = Online())
                published = MakeAndPublish(author, new Player(author, x));
            LevelDef def;
            int score;
            using (GameHarness other = Online())
                (def, score) = DownloadAndClear(other, new Player(other, x), published);

            Assert.Equal(published.Id, def.Id);
            BoardWire.EntryJ entry = Assert.Single(TopOf(published.Id).Entries);
            Assert.Equal(score, entry.Score);
        }
        finally
        {
            BackendRunner.It.StopAll();
            BackendRunner.It.Step(0);
            Backend.Reset();
            PackStore.Reset();
            PackMusic.Reset();
            Window.Close();
        }
    }

    /// <summary>Two spikes a jump apart, so the jump pressed on the beat lands on the second; refused, the second goes, accepted.</summary>
    private static CommunityWire.StageJ MakeAndPublish(GameHarness h, Player p)
    {
        p.Frames(4);
        p.Click(h.Game.Screens.Root.FindDeep("Create")!);
        EditorScreen editor = h.Game.EditorOpen ?? throw new InvalidOperationException("Create did not open the editor");
        Assert.All(Enumerable.Range(0, editor.Editor.Grid.Width), c => Assert.Equal('.', editor.Editor.Grid.Get(c, 0)));

        p.Tap(Two);
        for (int i = 0; i < 16; i++)
            p.Tap(Right);
        p.Tap(Return);
        p.Tap(Right);
        p.Tap(Right);
        p.Tap(Return);
        Assert.Equal(('^', '^'), (editor.Editor.Grid.Get(16, 0), editor.Editor.Grid.Get(18, 0)));

        p.Chord(Ctrl, P);
        Assert.Equal(EditorScreen.Publishing, editor.Status);
        p.Until(() => !editor.PublishBusy, "the first verdict");
        Assert.StartsWith("Refused by the server: A jump pressed on the beat dies at column ", editor.Status, StringComparison.Ordinal);
        int column = editor.View.CursorColumn;
        Assert.EndsWith(" at column " + column.ToString(CultureInfo.InvariantCulture), editor.Status, StringComparison.Ordinal);
        Assert.InRange(column, 10, 16);

        // The fix, from where the refusal put the cursor.
        for (int c = column; c < 18; c++)
            p.Tap(Right);
        p.Tap(BackSpace);
        Assert.Equal(('^', '.'), (editor.Editor.Grid.Get(16, 0), editor.Editor.Grid.Get(18, 0)));
        p.Chord(Ctrl, P);
        p.Until(() => !editor.PublishBusy, "the second verdict");
        CommunityWire.StageJ published = editor.Published ?? throw new InvalidOperationException("not accepted: " + editor.Status);
        Assert.StartsWith("Published! ", editor.Status, StringComparison.Ordinal);

        // The button now leads to the stage in the Community tab.
        p.Click(editor.Root.FindDeep("Publish")!);
        p.Until(() => h.Game.SelectOpen != null && !h.Game.Community.Busy && h.Game.Community.Note == null, "the Community tab");
        Assert.Equal(published.Id, h.Game.Community.Stages[0].Id);
        Assert.Equal(CommunityShelf.CardName(0), h.Game.SelectOpen!.FocusedName);
        return published;
    }

    private static (LevelDef Def, int Score) DownloadAndClear(GameHarness h, Player p, CommunityWire.StageJ published)
    {
        p.Frames(4);
        p.Click(h.Game.Screens.Root.FindDeep("Stages")!);
        p.Click(h.Game.SelectOpen!.Root.FindDeep("TabCommunity")!);
        p.Until(() => !h.Game.Community.Busy && h.Game.Community.Note == null, "the first page");
        int at = h.Game.Community.Stages.ToList().FindIndex(s => s.Id == published.Id);
        Assert.True(at >= 0, "the published stage is listed");
        string card = CommunityShelf.CardName(at);
        Assert.StartsWith("Download · ", CardLine(h, card, "Stat"), StringComparison.Ordinal);

        p.Click(h.Game.SelectOpen!.Root.FindDeep(card)!);
        p.Until(() => CommunityShelf.IsInstalled(published) && h.Game.SelectOpen != null, "the download");
        Assert.Equal("Play", CardLine(h, card, "Stat"));

        int index = h.Game.Catalog.IndexOf(published.Id);
        var level = new Level(h.Game.Catalog.Stages[index]);
        Slack.Tap jump = Assert.Single(StageVerdict.Of(level, CancellationToken.None).Windows!.Taps);
        p.Click(h.Game.SelectOpen!.Root.FindDeep(card)!);
        Assert.Equal((LumorinGame.Mode.Playing, published.Id), (h.Game.CurrentMode, h.Game.Level.Def.Id));

        // The button goes down in the frame that reaches the tick the route takes off on, and up again a few frames later.
        bool pressed = false;
        int upAt = -1;
        p.Until(() =>
        {
            if (!pressed && h.Game.State.Tick + 4 >= jump.Tick)
            {
                p.X.Key(Space, true);
                pressed = true;
                upAt = jump.Tick + 16;
            }
            else if (upAt >= 0 && h.Game.State.Tick >= upAt)
            {
                p.X.Key(Space, false);
                upAt = -1;
            }
            return h.Game.CurrentMode is LumorinGame.Mode.Cleared or LumorinGame.Mode.Dying;
        }, "the end of the run");
        Assert.Equal(LumorinGame.Mode.Cleared, h.Game.CurrentMode);
        Assert.Equal(0, h.Game.Run.Deaths);
        p.Until(() => h.Game.ClearOpen?.RankBig.StartsWith("#1 in the world this week", StringComparison.Ordinal) == true, "the verified rank");
        Assert.Equal("", Prefs.GetString(Ranking.PendingKey));
        return (h.Game.Level.Def, h.Game.Score.Score);
    }

    private static string CardLine(GameHarness h, string card, string line) =>
        h.Game.SelectOpen!.Root.FindDeep(card)!.FindDeep(line)!.GetComponent<Label>()!.Text;

    /// <summary>The game online against the shared server, on one built-in stage, in a data folder (and so an account) of its own.</summary>
    private GameHarness Online()
    {
        string config = System.Text.Json.JsonSerializer.Serialize(new
        {
            apiKey = "test-api-key",
            apiUrl = backend.ApiUrl,
            identityUrl = "http://" + backend.Emulator.Host + "/identitytoolkit.googleapis.com",
            tokenUrl = "http://" + backend.Emulator.Host + "/securetoken.googleapis.com",
        });
        Input.Reset();
        return GameHarness.FromFiles([("01-flat.json", StageFile.Write(GameHarness.Stage("s-flat-community", new string('.', 60))))], () =>
        {
            File.WriteAllText(Path.Combine(Resources.Root, BackendConfig.Resource + ".json"), config);
            Backend.Reset();
            PlayerProfile.Reset();
            PackStore.Reset();
            PackMusic.Reset();
        });
    }

    private BoardWire.PageJ TopOf(string stageId)
    {
        (_, string token) = backend.Emulator.SignUpAsync().GetAwaiter().GetResult();
        using var http = new HttpClient { BaseAddress = new Uri(backend.ApiUrl) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        string text = http.GetStringAsync("/top?stage=" + Uri.EscapeDataString(stageId) + "&period=weekly&limit=10").GetAwaiter().GetResult();
        return WireJson.Read<BoardWire.PageJ>(text) ?? throw new InvalidOperationException("not a board: " + text);
    }

    /// <summary>The player's hands: keys and clicks through the X server, each followed by drawn frames that read them.</summary>
    private sealed class Player(GameHarness h, XTest x)
    {
        public XTest X => x;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                h.DrawnFrame();
        }

        // Read at the frame's poll, a key or button is held across a frame, so that the poll sees it down.
        public void Tap(uint key)
        {
            x.Key(key, true);
            Frames(2);
            x.Key(key, false);
            Frames(2);
        }

        public void Chord(uint modifier, uint key)
        {
            x.Key(modifier, true);
            Frames(2);
            Tap(key);
            x.Key(modifier, false);
            Frames(2);
        }

        public void Click(UiNode node)
        {
            // Canvas units to window pixels: the canvas matches the window's height at 1080 units.
            var (min, max) = node.Rect.CanvasBounds();
            Vector2 c = (min + max) / 2 * (H / 1080f);
            (int wx, int wy) = Window.Position;
            x.MovePointer(wx + (int)c.X, wy + (int)(H - c.Y));
            Frames(2);
            x.Button(true);
            Frames(2);
            x.Button(false);
            Frames(3);
        }

        /// <summary>Drawn frames until <paramref name="done"/> holds; answers from the server keep real time, so at most 60 s of it.</summary>
        public void Until(Func<bool> done, string what)
        {
            DateTime give = DateTime.UtcNow.AddSeconds(60);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < give, "in time: " + what);
                h.DrawnFrame();
            }
        }
    }
}
