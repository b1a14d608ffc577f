/*
 * Tests the pack shelf against a loopback server that offers a catalogue with a single pack. The
 * constructor points the static Backend at that server and resets the pack store; Dispose undoes
 * both. Downloads move on while Until steps the BackendRunner, so a test decides what happens
 * before an answer arrives. The tests count the shelf's Changed events to tell when the stage list
 * was affected.
 */
using Lumorin.Game;
using Lumorin.Online;
using Lumorin.Shared;
using Lumorin.Tests.Online;

namespace Lumorin.Tests.Game;

/// <summary>The pack shelf alone against a pack site on loopback: no game, no select screen.</summary>
[Collection("Game")]
public sealed class PackShelfTests : IDisposable
{
    private readonly DataFolderScope _data = new();
    private readonly PackSite _site = new();
    private readonly LoopbackServer _server;
    private readonly PackJ _pack;

    public PackShelfTests()
    {
        _server = new LoopbackServer(_site.Answer);
        _pack = PackFiles.Pack("pk", 1, _site.Files, PackFiles.Stage("pk-1"));
        _site.Catalog = WireJson.Write(new CatalogJ { Version = 1, Packs = [_pack] });
        Backend.Reset(new BackendConfig { ApiKey = "k", ApiUrl = _server.Url, IdentityUrl = _server.Url, TokenUrl = _server.Url });
        PackStore.Reset();
    }

    public void Dispose()
    {
        // Running work is stopped and stepped once before the backend, store, server and data
        // folder it may be using are taken away.
        BackendRunner.It.StopAll();
        BackendRunner.It.Step(0);
        Backend.Reset();
        PackStore.Reset();
        _server.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// The limit is 20 s of real time, because the answers come over a real socket. The short sleep
    /// gives the server time to reply between steps.
    /// </summary>
    private static void Until(Func<bool> done, string what)
    {
        DateTime give = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < give, what);
            BackendRunner.It.Step(1 / 60f);
            Thread.Sleep(2);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADownloadShowsItsProgressOnItsTabAndOnlyAnInstalledPackChangesTheStageList(bool damaged)
    {
        string status = damaged ? PackStore.Damaged : "";
        if (damaged)
            _site.Files[_pack.Stages[0].Music] = [1, 2, 3];
        var shelf = new PackShelf(() => null);
        int changes = 0;
        shelf.Changed += () => changes++;
        shelf.Refresh();
        Until(() => changes == 1, "the catalogue");

        shelf.Open("pk");
        shelf.Download("pk");
        // Read before the runner is stepped: the status must show as soon as the button is
        // pressed.
        Assert.Equal("Downloading… 0%", shelf.Status);
        // A second press while it runs starts nothing more.
        shelf.Download("pk");
        Until(() => !PackStore.IsDownloading("pk"), "the download");
        // The catalogue made the first change. An installed pack adds the second, while a damaged
        // one adds none and leaves its reason as the status.
        Assert.Equal((status, damaged ? 1 : 2), (shelf.Status, changes));
        Assert.Equal(!damaged, PackStore.IsInstalled(PackStore.Pack("pk")));

        shelf.Open("");
        Assert.Equal(("", ""), (shelf.Tab, shelf.Status));
    }

    [Fact]
    public void RemovingChangesTheStageListAndAClosedShelfIgnoresAnswersStillOnTheirWay()
    {
        var shelf = new PackShelf(() => null);
        int changes = 0;
        shelf.Changed += () => changes++;
        shelf.Refresh();
        Until(() => changes == 1, "the catalogue");
        shelf.Download("pk");
        Until(() => !PackStore.IsDownloading("pk"), "the download");
        shelf.Remove("pk");
        // One change each for the catalogue, the install and the removal.
        Assert.Equal(3, changes);
        Assert.False(PackStore.IsInstalled(PackStore.Pack("pk")));
        // A pack the catalogue does not list is neither downloaded nor removed.
        shelf.Download("nope");
        shelf.Remove("nope");
        Assert.Equal(3, changes);

        shelf.Download("pk");
        // Closed before the runner takes a step, so the download ends after the shelf has closed
        // and the count must stay at three.
        shelf.Close();
        Until(() => !PackStore.IsDownloading("pk"), "the download");
        Assert.Equal(3, changes);
        // The catalogue's pack tab falls back to the built-in stages once the pack is gone from it.
        shelf.Open("gone");
        Assert.Equal("", shelf.TabToShow());
    }
}
