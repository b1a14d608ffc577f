/*
 * Checks how the game controller handles packs: which music plays before a song is loaded, what a
 * damaged download leaves behind, and what removal does to the loaded stage and the select screen.
 * The constructor builds a pack of two stages and serves it from a loopback server; each test then
 * calls Boot, with the pack on disk or not, and drives the game through frames and button
 * handlers. PackSite holds the served files and catalogue, so a test can alter a file before
 * booting. Dispose clears the static stores for the next test.
 */
using Lumorin.Core;
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Online;
using Lumorin.Shared;
using Lumorin.Ui;

namespace Lumorin.Tests.Online;

/// <summary>The real controller with a pack server on loopback: the menu song of a pack stage, download errors, removal.</summary>
[Collection("Game")]
public sealed class PackGameTests : IDisposable
{
    private readonly PackSite _packs = new();
    private readonly LoopbackServer _server;
    private readonly PackJ _pack;

    public PackGameTests()
    {
        // The server takes the answer method now and the content is filled in below, which works
        // because nothing asks before Boot.
        _server = new LoopbackServer(_packs.Answer);
        // Building the pack also puts its files into _packs.Files, which both the server and Boot
        // read.
        _pack = PackFiles.Pack("pk", 1, _packs.Files, PackFiles.Stage("pk-1"), PackFiles.Stage("pk-2"));
        _packs.Catalog = WireJson.Write(new CatalogJ { Version = 1, Packs = [_pack] });
    }

    public void Dispose()
    {
        // Stops the running routines before the stores are reset and the server they talk to goes
        // away.
        BackendRunner.It.StopAll();
        BackendRunner.It.Step(0);
        Backend.Reset();
        PackStore.Reset();
        PackMusic.Reset();
        _server.Dispose();
    }

    /// <summary>The game on one built-in stage, online against the pack server, the pack already on disk when <paramref name="installed"/>.</summary>
    private GameHarness Boot(bool installed, string lastStageId = "")
    {
        // All three addresses lead to the pack server, as these tests need no real sign-in.
        string config = System.Text.Json.JsonSerializer.Serialize(new { apiKey = "k", apiUrl = _server.Url, identityUrl = _server.Url, tokenUrl = _server.Url });
        return GameHarness.FromFiles([("01-home.json", StageFile.Write(GameHarness.Stage("home", new string('.', 60))))], () =>
        {
            File.WriteAllText(Path.Combine(Resources.Root, BackendConfig.Resource + ".json"), config);
            Backend.Reset();
            PackStore.Reset();
            PackMusic.Reset();
            // Writes the same files and catalogue that the server offers to the store's own paths,
            // so the pack counts as installed at boot without a download.
            if (installed)
            {
                Directory.CreateDirectory(PackStore.FilesDir);
                foreach ((string name, byte[] data) in _packs.Files)
                    File.WriteAllBytes(PackStore.FilePath(name), data);
                File.WriteAllText(PackStore.CatalogFile, _packs.Catalog);
            }
            // Set before the game starts, because the game opens on the last played stage.
            Progress.LastStageId = lastStageId;
        });
    }

    private static void Until(GameHarness h, Func<bool> done, string what)
    {
        DateTime give = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < give, "in time: " + what);
            h.Frame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void APackStageLoadedInTheMenuPlaysTheBeatUntilItsSongArrivesThenItsSong()
    {
        using GameHarness h = Boot(installed: true, lastStageId: "pk-2");
        Assert.Equal(["home", "pk-1", "pk-2"], h.Game.Catalog.Stages.Select(s => s.Id));
        Assert.Equal("pk-2", h.Game.Level.Def.Id);
        // The stage is loaded before its song is. Until the song arrives RealSong is false, and
        // afterwards the clip bears the stage's id.
        Assert.True(h.Game.Songs.PackPending);
        Assert.False(h.Game.Run.RealSong);
        Until(h, () => !h.Game.Songs.PackPending, "the pack song");
        Assert.Equal(("pk-2", true), (h.Mixer.Music.Clip?.Name, h.Mixer.Music.IsPlaying));
        Assert.True(h.Game.Run.RealSong);
    }

    [Fact]
    public void ADamagedDownloadShowsItsErrorOnThePackTabAndInstallsNothing()
    {
        string song = _pack.Stages[1].Music;
        // The catalogue was written in the constructor from the intact file, so these three bytes
        // no longer match what it describes.
        _packs.Files[song] = [1, 2, 3];
        using GameHarness h = Boot(installed: false);
        Until(h, () => PackStore.Pack("pk") != null, "the catalogue");
        h.Game.ShowSelect();
        h.Game.SelectOpen!.Root.FindDeep("Tab1")!.GetComponent<Button>()!.OnClick!.Invoke();
        h.Game.Packs.Download("pk");
        Assert.Equal("Downloading… 0%", h.Game.SelectOpen!.Status);
        // Asks again while the first download is still running; the outcome below must be the same
        // as for one request.
        h.Game.Packs.Download("pk");
        Until(h, () => !PackStore.IsDownloading("pk"), "the download");
        Assert.Equal(PackStore.Damaged, h.Game.SelectOpen!.Status);
        Assert.Equal(-1, h.Game.SelectOpen.BarFill);
        // One bad file holds back the whole pack: the other stage's files are intact, yet no stage
        // is added.
        Assert.False(PackStore.IsInstalled(PackStore.Pack("pk")));
        Assert.False(File.Exists(PackStore.FilePath(song)));
        Assert.Single(h.Game.Catalog.Stages);

        // Another tab clears the pack's status.
        h.Game.SelectOpen.Root.FindDeep("Tab0")!.GetComponent<Button>()!.OnClick!.Invoke();
        Assert.Equal(("", ""), (h.Game.Packs.Tab, h.Game.SelectOpen!.Status));
    }

    [Fact]
    public void RemovingThePackOfTheLoadedStageFallsBackToTheBuiltInStagesAndForgetsItsTab()
    {
        using GameHarness h = Boot(installed: true, lastStageId: "pk-1");
        // Lets the song finish loading first, so the removal meets a stage that is fully loaded.
        Until(h, () => !h.Game.Songs.PackPending, "the pack song");
        h.Game.ShowSelect();
        h.Game.SelectOpen!.Root.FindDeep("Tab1")!.GetComponent<Button>()!.OnClick!.Invoke();
        Assert.Equal(["Card2", "Card3"], h.Game.SelectOpen!.Cards.Node.Children.Select(c => c.Name));

        h.Game.Packs.Remove("pk");
        Assert.Single(h.Game.Catalog.Stages);
        // The loaded stage pk-1 was at index 1 and has left the catalog, so the game moves to the
        // built-in stage at index 0.
        Assert.Equal(("home", 0), (h.Game.Level.Def.Id, h.Game.StageIndex));
        // The pack is still listed, so its tab stays and offers the download again.
        SelectScreen select = h.Game.SelectOpen!;
        Assert.Equal(["Pack", "Stage", "Stage"], select.Cards.Node.Children.Select(c => c.Name));
        Assert.Equal("pk", select.DownloadPack);
    }

    [Fact]
    public void TheRemoveButtonOfAnInstalledTabArmsFirstThenRemovesThePackAndShowsItsDownloadCard()
    {
        using GameHarness h = Boot(installed: true);
        h.Game.ShowSelect();
        h.Game.SelectOpen!.Root.FindDeep("Tab1")!.GetComponent<Button>()!.OnClick!.Invoke();
        Button remove = h.Game.SelectOpen!.Root.FindDeep("RemovePack")!.GetComponent<Button>()!;
        // The first press only arms the button and the pack stays installed. The second press, on
        // the same button object, removes it.
        remove.OnClick!();
        Assert.True(PackStore.IsInstalled(_pack));
        remove.OnClick!();
        Assert.False(PackStore.IsInstalled(_pack));
        Assert.Single(h.Game.Catalog.Stages);
        SelectScreen select = h.Game.SelectOpen!;
        // The tab stays selected because the server's catalogue still lists the pack. It now
        // offers the download, and the remove button is gone.
        Assert.Equal(("pk", "pk"), (h.Game.Packs.Tab, select.DownloadPack));
        Assert.Null(select.Root.FindDeep("RemovePack"));
    }
}
