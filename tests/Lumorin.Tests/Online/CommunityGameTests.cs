/*
 * Drives the game's Community tab and editor frame by frame against a loopback server, pressing
 * buttons by node name and reading the labels back. Boot writes the server's address into the
 * game's configuration, or leaves it out for an offline game; Until then draws frames until an
 * answer has changed the state a test waits for. The community server's own state is checked
 * beside the screen, so a test sees both what the player is told and what was really sent. The
 * backend, pack store and pack music are static, so they are reset at boot and again in Dispose.
 */
using System.Globalization;
using Lumorin.Core;
using Lumorin.Dev;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Online;
using Lumorin.Shared;
using Lumorin.Ui;

namespace Lumorin.Tests.Online;

/// <summary>
/// The real controller's Community tab against a community server on loopback (the tours' own,
/// which judges a publish with the same solver): pages, sorts, downloads through the packs'
/// checks, likes, reports, the notes offline and signed out, and the editor's publish.
/// </summary>
[Collection("Game")]
public sealed class CommunityGameTests : IDisposable
{
    private readonly TourCommunity _community = new();
    private readonly TourServer _server;

    // A file the server sends wrong on purpose, by its name; null sends every file as it is.
    private string? _damage;

    public CommunityGameTests()
    {
        // The handler reads _damage on each request, so a test can choose the file to spoil after
        // the game has started and listed its stages. The true answer is kept except for its body,
        // which becomes three bytes; a route with no answer stays null.
        _server = new TourServer((method, path, body) =>
        {
            TourServer.Answer? a = _community.Route(method, path, body);
            return a is { } answer && _damage != null && path == "/files/" + _damage ? answer with { Body = [1, 2, 3] } : a;
        });
    }

    public void Dispose()
    {
        // Work still going in the runner is stopped before the static state under it is reset, and
        // the server goes last, so that no running request meets a cleared backend or a closed
        // port.
        BackendRunner.It.StopAll();
        BackendRunner.It.Step(0);
        Backend.Reset();
        PackStore.Reset();
        PackMusic.Reset();
        _server.Dispose();
    }

    private static GameHarness Boot(string? apiUrl)
    {
        // One loopback address stands for the API, the sign-in and the token service alike. With a
        // null address no configuration file is written, which is what makes the game offline.
        string config = apiUrl == null ? "" : System.Text.Json.JsonSerializer.Serialize(new { apiKey = "k", apiUrl, identityUrl = apiUrl, tokenUrl = apiUrl });
        return GameHarness.FromFiles([("01-home.json", StageFile.Write(GameHarness.Stage("home", new string('.', 60))))], () =>
        {
            if (apiUrl != null)
                File.WriteAllText(Path.Combine(Lumorin.Engine.Storage.Resources.Root, BackendConfig.Resource + ".json"), config);
            // The resets come after the file is written, so that nothing remembered from an
            // earlier test's server is used with this one.
            Backend.Reset();
            PackStore.Reset();
            PackMusic.Reset();
        });
    }

    private static void Until(GameHarness h, Func<bool> done, string what)
    {
        // The limit is real time because the answers come over a real socket. The short sleep
        // gives the server's threads a chance to run between frames.
        DateTime give = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < give, "in time: " + what);
            h.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Calls the button's handler directly, without pointer or focus, and looks the node up anew
    /// each time because the cards can be rebuilt between presses.
    /// </summary>
    private static void Press(GameHarness h, string name) =>
        (h.Game.SelectOpen!.Root.FindDeep(name) ?? throw new InvalidOperationException("no " + name)).GetComponent<Button>()!.OnClick!.Invoke();

    private static string Text(GameHarness h, string card, string line) =>
        h.Game.SelectOpen!.Root.FindDeep(card)!.FindDeep(line)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// A page has arrived when nothing is in progress and no note is left; a failed request also
    /// ends Busy but leaves its reason in Note, so this wait would then time out.
    /// </summary>
    private static void Listed(GameHarness h) => Until(h, () => !h.Game.Community.Busy && h.Game.Community.Note == null, "a page");

    [Fact]
    public void TheTabPagesEachSortShowsEveryStagesFiguresAndAppendsTheNextPageWithItsFirstCardInFocus()
    {
        using GameHarness h = Boot(_server.Url);
        h.Game.ShowCommunity();
        // Checked before a frame is drawn: the loading note has to be there as soon as the tab
        // opens, and again right after a sort is pressed.
        Assert.Equal(CommunityShelf.Loading, Text(h, "CommunityNote", "Sub"));
        Listed(h);
        CommunityWire.StageJ first = h.Game.Community.Stages[0];
        Assert.Equal((CommunityApi.PageSize, "Neon Rooftops"), (h.Game.Community.Stages.Count, first.Name));
        Assert.Equal(("Neon Rooftops", "by mika_beats", "easy · 100 BPM", "182 likes · 940 plays"),
            (Text(h, "Community1", "Name"), Text(h, "Community1", "Author"), Text(h, "Community1", "Sub"), Text(h, "Community1", "Counts")));
        Assert.StartsWith("Download · ", Text(h, "Community1", "Stat"), StringComparison.Ordinal);

        Press(h, "Sort1");
        Assert.Equal(CommunityShelf.Loading, Text(h, "CommunityNote", "Sub"));
        Listed(h);
        Assert.Equal("liked", h.Game.Community.Sort);
        // Compares the likes with their own sorted copy, so the order is tested without fixing the
        // figures.
        Assert.Equal(h.Game.Community.Stages.Select(s => s.Likes).OrderDescending(), h.Game.Community.Stages.Select(s => s.Likes));
        // A new sort starts at its first card.
        Assert.Equal("Community1", FocusedName(h));

        Press(h, "MoreStages");
        Listed(h);
        // The second page brings the list to 18 and ends it, so the button for more goes away. The
        // distinct ids show that no stage came twice across the two pages.
        Assert.Equal((18, false), (h.Game.Community.Stages.Count, h.Game.Community.HasMore));
        Assert.Equal(18, h.Game.Community.Stages.Select(s => s.Id).Distinct().Count());
        Assert.Null(h.Game.SelectOpen!.Root.FindDeep("MoreStages"));
        // Card names count from 1, so Community13 is the stage at index 12, the first of the
        // appended page.
        Assert.Equal("Community13", FocusedName(h));
        h.Frames(2);
        // The row moves left as it scrolls, so its X must be below minus eight slot widths for the
        // focused card to have come into view.
        Assert.True(h.Game.SelectOpen!.Cards.AnchoredPosition.X < -SelectScreen.SlotWidth * 8, "the new page is scrolled into view");
    }

    private static string FocusedName(GameHarness h) => h.Game.SelectOpen!.FocusedName;

    [Fact]
    public void ADownloadedStageIsInstalledThroughThePackChecksPlaysAndIsCountedWhileADamagedOneInstallsNothing()
    {
        using GameHarness h = Boot(_server.Url);
        h.Game.ShowCommunity();
        Listed(h);
        CommunityWire.StageJ song = h.Game.Community.Stages[0], plain = h.Game.Community.Stages[1];
        // Only the music of the first stage is spoiled, and its level file still arrives whole;
        // one bad file must be enough to keep the stage from being installed or listed.
        _damage = song.Pack.Stages[0].Music;
        // The first card is in focus: Return downloads it.
        Assert.Equal("Community1", FocusedName(h));
        Lumorin.Engine.Controls.Input.SimulateKey(Lumorin.Engine.Controls.Key.Return, true);
        h.Frame();
        Lumorin.Engine.Controls.Input.SimulateKey(Lumorin.Engine.Controls.Key.Return, false);
        Assert.Equal("Downloading… 0%", h.Game.SelectOpen!.Status);
        // Progress starts at 0, and a negative value means that no download of this stage is
        // running, whether it succeeded or failed.
        Until(h, () => h.Game.Community.ProgressOf(song.Id) < 0, "the damaged download");
        Assert.Equal(PackStore.Damaged, h.Game.SelectOpen!.Status);
        Assert.False(CommunityShelf.IsInstalled(song));
        Assert.Null(CommunityDownloads.InDataFolder().Find(song.Id));

        Press(h, "Community2");
        Until(h, () => CommunityShelf.IsInstalled(plain), "the download");
        Assert.Equal(plain.Id, Assert.Single(CommunityDownloads.InDataFolder().All()).Id);
        int index = h.Game.Catalog.IndexOf(CommunityShelf.LevelId(plain));
        // Downloaded stages come after the bundled ones in the catalog, so an index below
        // BundledCount would mean a built-in stage was found instead.
        Assert.True(index >= h.Game.Catalog.BundledCount);
        Assert.Equal("Play", Text(h, "Community2", "Stat"));
        // The count is taken as a number before playing, to be compared with the server's own row
        // afterwards.
        int plays = plain.Plays;

        Press(h, "Community2");
        Assert.Equal((LumorinGame.Mode.Playing, CommunityShelf.LevelId(plain)), (h.Game.CurrentMode, h.Game.Level.Def.Id));
        Until(h, () => _community.Stage(plain.Id)!.Plays == plays + 1, "the play count");

        // Read again from disk, as at the next start, the stage is still listed.
        Assert.Contains(StageCatalog.Load().Stages, s => s.Id == CommunityShelf.LevelId(plain));
    }

    [Fact]
    public void ALikeFollowsTheServersYesAndAReportAsksOnceBeforeItIsSent()
    {
        using GameHarness h = Boot(_server.Url);
        h.Game.ShowCommunity();
        Listed(h);
        CommunityWire.StageJ s = h.Game.Community.Stages[0];
        // The row is updated in place when the server answers, so the old count has to be copied
        // first. One like makes it likes + 1, and taking it back returns it to likes.
        int likes = s.Likes;
        Press(h, "Like1");
        Until(h, () => s.Liked, "the like");
        Assert.Equal(("Liked", likes + 1), (Text(h, "Like1", "Label"), s.Likes));
        Assert.Equal("Like1", FocusedName(h));
        Press(h, "Like1");
        Until(h, () => !s.Liked, "the like taken back");
        Assert.Equal(likes, s.Likes);

        Press(h, "Report1");
        Assert.Equal("Report?", Text(h, "Report1", "Label"));
        // Ten frames give a report time to go out if the first press had sent one; the server must
        // still have counted none.
        h.Frames(10);
        Assert.Equal(0, _community.Reports);
        Press(h, "Report1");
        Until(h, () => h.Game.Community.IsReported(s.Id), "the report");
        Assert.Equal((1, CommunityShelf.ReportedText), (_community.Reports, h.Game.SelectOpen!.Status));
        Assert.Equal("Reported", Text(h, "Report1", "Label"));
        Assert.False(h.Game.SelectOpen.Root.FindDeep("Report1")!.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void OfflineOrSignedOutTheTabSaysWhyInsteadOfShowingAnEmptyRow()
    {
        using (GameHarness offline = Boot(null))
        {
            offline.Game.ShowCommunity();
            offline.Frames(3);
            Assert.Equal(CommunityApi.OfflineText, Text(offline, "CommunityNote", "Sub"));
            // The note has to be the row's sole child, with no leftover cards beside it.
            Assert.Equal(["CommunityNote"], offline.Game.SelectOpen!.Cards.Node.Children.Select(c => c.Name));
        }
        // Answers each request with a 400, so the sign-in fails while the server itself can be
        // reached.
        using var refusing = new LoopbackServer(_ => LoopbackAnswer.Json(400, "{\"error\":{\"message\":\"INVALID\"}}"));
        using GameHarness h = Boot(refusing.Url);
        h.Game.ShowCommunity();
        Until(h, () => !h.Game.Community.Busy, "the sign-in's failure");
        Assert.Equal(ServerCall.NoSignIn, Text(h, "CommunityNote", "Sub"));
        // The note carries a click handler, so the player can act on it. No request for /stages
        // was made, since the list is not asked for without a signed-in account.
        Assert.NotNull(h.Game.SelectOpen!.Root.FindDeep("CommunityNote")!.GetComponent<Button>()!.OnClick);
        Assert.Equal(0, refusing.Count("/stages"));
    }

    [Fact]
    public void PublishingIsRefusedWithTheServersReasonAndTheCursorAtItsColumnThenAcceptedAndShownInTheTab()
    {
        using GameHarness h = Boot(_server.Url);
        EditorScreen editor = h.Game.ShowEditor(null);
        editor.Editor.SetFields(f => f with { Name = "Twin" });
        // Spikes at columns 16 and 18 stand close enough that a jump over the first lands on the
        // second. The refusal must name a column from 10 to 16, at or before the first spike, and
        // put the cursor there.
        editor.Editor.Paint(16, 0, '^');
        editor.Editor.Paint(18, 0, '^');
        h.Frame();
        editor.PublishNow();
        Assert.Equal(EditorScreen.Publishing, editor.Status);
        Until(h, () => !editor.PublishBusy, "the verdict");
        Assert.StartsWith("Refused by the server: A jump pressed on the beat dies at column ", editor.Status, StringComparison.Ordinal);
        Assert.EndsWith(" at column " + editor.View.CursorColumn.ToString(CultureInfo.InvariantCulture), editor.Status, StringComparison.Ordinal);
        Assert.InRange(editor.View.CursorColumn, 10, 16);
        Assert.Null(editor.Published);

        // Removing the second spike leaves a landing place, and the same editor can publish again
        // after a refusal.
        editor.Editor.Paint(18, 0, '.');
        h.Frame();
        editor.PublishNow();
        Until(h, () => !editor.PublishBusy, "the verdict");
        CommunityWire.StageJ published = editor.Published ?? throw new InvalidOperationException(editor.Status);
        Assert.Equal("Twin", published.Name);
        h.Frame();
        Assert.Equal(EditorScreen.SeePublishedCaption, editor.Root.FindDeep("Publish")!.FindDeep("Label")!.GetComponent<Label>()!.Text);

        // Once Published is set, the same call opens the Community tab with the new stage first
        // and in focus.
        editor.PublishNow();
        Listed(h);
        Assert.Equal(SelectScreen.CommunityTab, h.Game.Packs.Tab);
        Assert.Equal(published.Id, h.Game.Community.Stages[0].Id);
        Assert.Equal("Community1", FocusedName(h));
    }
}
