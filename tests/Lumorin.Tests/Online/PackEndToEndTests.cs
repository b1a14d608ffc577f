/*
 * Plays one pack through its whole life against the shared live server: catalogue, download, song,
 * run and rank. The test boots the game on a single built-in stage, then drives it by invoking
 * button handlers and running frames with Until, since answers arrive in the background. The steps
 * build on each other, so the pack must be listed before its tab can be pressed and installed
 * before its stages can be played. The stores and the backend are static, so they are reset before
 * the boot and again at the end.
 */
using Lumorin.Core;
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Online;
using Lumorin.Ui;

namespace Lumorin.Tests.Online;

/// <summary>
/// The real game against the server with an imported pack: the pack's tab on the select screen,
/// its download with progress, a pack stage played to its own song and its clear ranked.
/// </summary>
[Collection("Game")]
public sealed class PackEndToEndTests(LiveBackend backend) : IClassFixture<LiveBackend>
{
    private const string StageFileName = "01-first-steps.json";

    /// <summary>Runs frames until <paramref name="done"/> holds, at most 30 s of real time.</summary>
    private static void Until(GameHarness h, Func<bool> done, string what, Action? each = null, float dt = 1 / 60f)
    {
        // The limit is real time, whatever dt is. The condition is tested before each frame, so
        // the each callback does not run when it already holds.
        DateTime give = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < give, "in time: " + what);
            h.Frame(dt);
            each?.Invoke();
            Thread.Sleep(1);
        }
    }

    private static void Press(SelectScreen s, string name) => s.Root.FindDeep(name)!.GetComponent<Button>()!.OnClick!.Invoke();

    [Fact]
    public void APackIsListedDownloadedWithProgressAndItsStagePlaysToItsOwnSongAndIsRanked()
    {
        string stageText = File.ReadAllText(Path.Combine(Resources.Root, "Levels", StageFileName));
        // The emulator serves both services from one host, with the service's name as the first
        // part of the path.
        string config = System.Text.Json.JsonSerializer.Serialize(new
        {
            apiKey = "test-api-key",
            apiUrl = backend.ApiUrl,
            identityUrl = "http://" + backend.Emulator.Host + "/identitytoolkit.googleapis.com",
            tokenUrl = "http://" + backend.Emulator.Host + "/securetoken.googleapis.com",
        });
        using GameHarness h = GameHarness.FromFiles([(StageFileName, stageText)], () =>
        {
            File.WriteAllText(Path.Combine(Resources.Root, BackendConfig.Resource + ".json"), config);
            Backend.Reset();
            PlayerProfile.Reset();
            PackStore.Reset();
            PackMusic.Reset();
        });
        try
        {
            Assert.True(h.Booted);
            // The catalogue arrives in the background after start-up.
            Until(h, () => PackStore.Pack(LivePack.Id) != null, "the pack catalogue");
            // Listing a pack adds no stages; the catalog grows only once it is installed.
            Assert.Single(h.Game.Catalog.Stages);

            h.Game.ShowSelect();
            Press(h.Game.SelectOpen!, "Tab1");
            // The open screen is read again after the press, as a tab change may replace it.
            SelectScreen select = h.Game.SelectOpen!;
            Assert.Equal((LivePack.Id, LivePack.Name), (h.Game.Packs.Tab, select.Root.FindDeep("Tab1")!.FindDeep("Label")!.GetComponent<Label>()!.Text));
            Assert.Equal(["Pack", "Stage", "Stage"], select.Cards.Node.Children.Select(c => c.Name));

            var statuses = new List<string>();
            var bars = new List<float>();
            Press(select, "Pack");
            // An empty DownloadPack means that the tab no longer offers a download, which here
            // marks the end of the install. Status and bar are sampled after every frame on the
            // way.
            Until(h, () => h.Game.SelectOpen?.DownloadPack == "", "the download", () =>
            {
                SelectScreen? open = h.Game.SelectOpen;
                if (open == null)
                    return;
                if (statuses.Count == 0 || statuses[^1] != open.Status)
                    statuses.Add(open.Status);
                // A negative fill means that no bar is shown.
                if (open.BarFill >= 0)
                    bars.Add(open.BarFill);
            });
            Assert.Equal("Downloading… 0%", statuses[0]);
            Assert.Contains(statuses, s => s.StartsWith("Downloading… ", StringComparison.Ordinal) && s != "Downloading… 0%");
            Assert.Contains(bars, b => b > 0 && b < 1);
            // Equal to its own sorted copy, so the bar never moved backwards.
            Assert.Equal(bars.Order(), bars);

            // Installed: the stage list grew and the tab shows the pack's stages.
            Assert.True(PackStore.IsInstalled(PackStore.Pack(LivePack.Id)));
            Assert.Equal(["s01-first-steps", "nd-1", "nd-2"], h.Game.Catalog.Stages.Select(s => s.Id));
            select = h.Game.SelectOpen!;
            // Cards are numbered from 1 over the whole catalog: the pack's stages sit at indexes 1
            // and 2, hence Card2 and Card3.
            Assert.Equal(["Card2", "Card3"], select.Cards.Node.Children.Select(c => c.Name));

            // Its song loads first, then the stage starts with it.
            var level = new Level(h.Game.Catalog.Stages[1]);
            Replay route = HumanRoute.Of(level);
            // Set before the card is pressed, so the route is in place when the stage starts.
            h.Game.SetAutoReplay(route);
            Press(select, "Card2");
            Assert.Equal((LumorinGame.Mode.Select, "Loading the song…"), (h.Game.CurrentMode, h.Game.SelectOpen?.Status));
            Until(h, () => h.Game.CurrentMode == LumorinGame.Mode.Playing, "the pack song");
            Assert.Equal("nd-1", h.Game.Level.Def.Id);
            Assert.Equal("nd-1", h.Mixer.Music.Clip?.Name);
            Assert.True(h.Game.Run.RealSong);

            // Frames of 1/30 s cover twice the game time of the default, which helps the whole run
            // fit into the real-time limit.
            Until(h, () => h.Game.CurrentMode == LumorinGame.Mode.Cleared, "the clear", null, 1 / 30f);
            Assert.Equal(route.ClaimedScore, h.Game.Score.Score);
            Until(h, () => h.Game.ClearOpen?.RankBig.StartsWith("#1 in the world this week", StringComparison.Ordinal) == true, "the clear's rank");
            // An empty queue shows that the clear reached the server and was not put aside for
            // later.
            Assert.Equal("", Prefs.GetString(Ranking.PendingKey));
        }
        finally
        {
            // Routines are stopped before the statics they use are reset. The harness is declared
            // outside the try, so it is disposed only after this block.
            BackendRunner.It.StopAll();
            BackendRunner.It.Step(0);
            Backend.Reset();
            PlayerProfile.Reset();
            PackStore.Reset();
            PackMusic.Reset();
        }
    }
}
