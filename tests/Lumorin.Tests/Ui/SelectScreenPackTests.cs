/*
 * Exercises the select screen when packs are listed: the tabs, the download card of a pack that is
 * not installed, the stage cards of one that is, and the remove button. A test writes its
 * catalogue to disk with Cache, builds a screen with recording callbacks, then finds nodes by name
 * and presses them through OnClick. For an installed pack the stage files go to disk too, before
 * StageCatalog.Load, because the stages must be there when the catalogue is loaded. PackStore is
 * static, so it is reset around each test, and the shared collection keeps these tests from
 * running in parallel with others in it.
 */
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Online;
using Lumorin.Shared;
using Lumorin.Tests.Economy;
using Lumorin.Tests.Online;
using Lumorin.Ui;

namespace Lumorin.Tests.Ui;

/// <summary>The select screen's pack tabs and cards, from a catalogue cached in a fresh data folder.</summary>
[Collection("Game")]
public sealed class SelectScreenPackTests : FreshPrefs, IDisposable
{
    /// <summary>
    /// Takes the files that PackFiles.Pack makes, by name, for a test to write to disk. xUnit
    /// builds a new instance per test, so it starts empty.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = [];

    public SelectScreenPackTests() => PackStore.Reset();

    /// <summary>
    /// Implementing the interface again here makes the test runner's dispose call land on this
    /// method. The plain Dispose call inside is the inherited one, since an explicit implementation
    /// cannot be reached by its simple name, so there is no recursion.
    /// </summary>
    void IDisposable.Dispose()
    {
        PackStore.Reset();
        Dispose();
    }

    /// <summary>
    /// 38,846 / 1024 is 37.9 and reads as 38 KB, while 300 bytes read as 1 KB rather than 0. One
    /// byte short of 1,048,576 still reads in KB, as 1024. The last case is 3.5 × 1,048,576 bytes
    /// and keeps one decimal.
    /// </summary>
    [Theory]
    [InlineData(38_846L, 1, "38 KB", "1 stage")]
    [InlineData(300L, 2, "1 KB", "2 stages")]
    [InlineData(1_048_575L, 3, "1024 KB", "3 stages")]
    [InlineData(3 * 1_048_576L + 524_288, 12, "3.5 MB", "12 stages")]
    public void APacksSizeAndStageCountReadAsWords(long bytes, int stages, string size, string count) =>
        Assert.Equal((size, count), (SelectScreen.DownloadSize(bytes), SelectScreen.StageCount(stages)));

    /// <summary>
    /// The folder has to exist before the write, and the reset comes last so that nothing PackStore
    /// held before hides the new file.
    /// </summary>
    private static void Cache(params PackJ[] packs)
    {
        Directory.CreateDirectory(PackStore.Root);
        File.WriteAllText(PackStore.CatalogFile, WireJson.Write(new CatalogJ { Version = 1, Packs = [.. packs] }));
        PackStore.Reset();
    }

    private static string Text(UiNode node, string name) => node.FindDeep(name)!.GetComponent<Label>()!.Text;

    [Fact]
    public void TabsFollowThePackOrderCutLongNamesAndOnlyTheOthersReportAPress()
    {
        // The names sit on both sides of the length limit: 22 characters stay whole, while 23 are
        // cut to 21 and an ellipsis, which is 22 again. The packs are cached in the reverse of
        // their Order, so the tabs can only come out right if they are sorted.
        var exact = new PackJ { Id = "x", Name = new string('e', 22), Order = 2, Stages = [new PackJ.StageJ { Id = "x1" }] };
        var longer = new PackJ { Id = "l", Name = "Twenty-three characters", Order = 1 };
        Cache(exact, longer);
        var tabs = new List<string>();
        var screen = new SelectScreen(new UiSystem().Root, Catalog(2), "x", "", false, null, tabs.Add, null, null, null);

        string TabText(int i) => Text(screen.Root.FindDeep("Tab" + i)!, "Label");
        Assert.Equal(["Free", "Twenty-three characte…", new string('e', 22)], new[] { 0, 1, 2 }.Select(TabText));
        RectTransform t0 = screen.Root.FindDeep("Tab0")!.Rect, t1 = screen.Root.FindDeep("Tab1")!.Rect, t2 = screen.Root.FindDeep("Tab2")!.Rect;
        // Tab widths are 17 per character plus 70, with gaps of 24. "Free" is 138 wide, so the
        // first pack tab starts at 420 + 138 + 24 = 582, is 444 wide, and the next one starts at
        // 582 + 444 + 24 = 1050.
        Assert.Equal((420f, 17 * 22 + 70f), (t1.AnchoredPosition.X - t0.SizeDelta.X - 24, t1.SizeDelta.X));
        Assert.Equal(t1.AnchoredPosition.X + t1.SizeDelta.X + 24, t2.AnchoredPosition.X);
        foreach (int i in new[] { 0, 1, 2 })
            screen.Root.FindDeep("Tab" + i)!.GetComponent<Button>()!.OnClick?.Invoke();
        // The selected tab does nothing; "Free" reports the empty id.
        Assert.Equal(["", "l"], tabs);

        // With packs listed, the "Free" tab holds the built-in stages and no teaser.
        var free = new SelectScreen(new UiSystem().Root, Catalog(2), "", "", false, null, null, null, null, null);
        Assert.Equal(["Card1", "Card2"], free.Cards.Node.Children.Select(c => c.Name));
    }

    [Fact]
    public void APackNotInstalledShowsADownloadCardWithItsProgressAndPreviewsOfItsStages()
    {
        var pack = new PackJ
        {
            Id = "summer",
            Name = "Summer Nights",
            Color = "",
            Bytes = 3 * 1048576 + 524288,
            Stages = [new() { Id = "a", Name = "Beach", Difficulty = "easy", Bpm = 110 }, new() { Id = "b", Name = "Pier", Difficulty = "hard", Bpm = 150 }],
        };
        Cache(pack);
        var downloads = new List<string>();
        var screen = new SelectScreen(new UiSystem().Root, Catalog(3), "summer", "", false, null, null, downloads.Add, null, null);
        UiNode cards = screen.Cards.Node;
        Assert.Equal(["Pack", "Stage", "Stage"], cards.Children.Select(c => c.Name));
        // Three slots of 480 plus 160: the download card takes a slot like the two previews, which
        // makes 1600.
        Assert.Equal(480 * 3 + 160, screen.Cards.SizeDelta.X);
        UiNode card = cards.Children[0];
        Assert.Equal(("Summer Nights", "Download · 3.5 MB", "2 stages"), (Text(card, "Text"), Text(card, "Size"), Text(card, "Count")));
        Assert.Equal(("Pier", "hard · 150 BPM"), (Text(cards.Children[2], "Text"), Text(cards.Children[2], "Sub")));
        Assert.Null(cards.Children[1].GetComponent<Button>());

        card.GetComponent<Button>()!.OnClick!.Invoke();
        Assert.Equal(["summer"], downloads);
        // A fill of -1 means no progress is showing. Progress for another pack's id leaves it
        // alone, and reporting -1 for this pack brings it back.
        Assert.Equal(-1, screen.BarFill);
        screen.SetProgress("other", 0.5f);
        Assert.Equal(-1, screen.BarFill);
        screen.SetProgress("summer", 0.25f);
        screen.SetStatus("Downloading… 25%");
        Assert.Equal((0.25f, "Downloading… 25%"), (screen.BarFill, screen.Status));
        screen.SetProgress("summer", -1);
        Assert.Equal(-1, screen.BarFill);
    }

    [Fact]
    public void AnInstalledPackListsItsStagesNumberedFromOneAndNamedByCatalogueIndex()
    {
        PackJ pack = PackFiles.Pack("autumn", 1, _files, PackFiles.Stage("leaf"), PackFiles.Stage("bark"));
        Directory.CreateDirectory(PackStore.FilesDir);
        foreach ((string name, byte[] data) in _files)
            File.WriteAllBytes(PackStore.FilePath(name), data);
        Cache(pack);
        StageCatalog catalog = StageCatalog.Load();
        int bundled = catalog.BundledCount;
        Assert.Equal(bundled + 2, catalog.Stages.Count);

        var picks = new List<int>();
        var screen = new SelectScreen(new UiSystem().Root, catalog, "autumn", "", false, picks.Add, null, null, null, null);
        UiNode cards = screen.Cards.Node;
        // Three numberings meet here: node names count from one across the whole catalogue, card
        // titles count from one within the pack, and a pick reports the zero-based catalogue
        // index. With 10 bundled stages the second card would be "Card12", titled "2. Stage bark",
        // and report 11.
        Assert.Equal(["Card" + (bundled + 1), "Card" + (bundled + 2)], cards.Children.Select(c => c.Name));
        Assert.Equal(("1. Stage leaf", "2. Stage bark"), (Text(cards.Children[0], "Name"), Text(cards.Children[1], "Name")));
        cards.Children[1].GetComponent<Button>()!.OnClick!.Invoke();
        Assert.Equal([bundled + 1], picks);
    }

    [Fact]
    public void AnInstalledPackCanBeRemovedWithASecondPressFromAButtonClearOfTheCards()
    {
        PackJ pack = PackFiles.Pack("autumn", 1, _files, PackFiles.Stage("leaf"), PackFiles.Stage("bark"));
        Directory.CreateDirectory(PackStore.FilesDir);
        foreach ((string name, byte[] data) in _files)
            File.WriteAllBytes(PackStore.FilePath(name), data);
        Cache(pack);
        StageCatalog catalog = StageCatalog.Load();

        var sys = new UiSystem();
        sys.SetScreen(1920, 1080);
        var removed = new List<string>();
        var screen = new SelectScreen(sys.Root, catalog, "autumn", "", false, null, null, null, removed.Add, null, null);
        // The bounds compared below need a laid-out canvas.
        sys.Layout();
        UiNode button = screen.Root.FindDeep("RemovePack")!;
        Assert.Equal("Remove pack", Text(button, "Label"));
        // The first press only changes the label to ask; the callback gets the pack's id on the
        // second.
        button.GetComponent<Button>()!.OnClick!();
        Assert.Equal("Remove?", Text(button, "Label"));
        Assert.Empty(removed);
        button.GetComponent<Button>()!.OnClick!();
        Assert.Equal(["autumn"], removed);

        // Below the card row and above the status line, so it covers neither.
        var r = button.Rect.CanvasBounds();
        var row = screen.Root.FindDeep("CardRow")!.Rect.CanvasBounds();
        var status = screen.Root.FindDeep("Status")!.Rect.CanvasBounds();
        // Canvas y grows upward, so the button is below the row when its top edge is lower than
        // the row's bottom edge.
        Assert.True(r.Max.Y < row.Min.Y && r.Min.Y > status.Max.Y, r + " between " + status + " and " + row);

        // Without the action, and in the "Free" tab, there is nothing to remove.
        Assert.Null(new SelectScreen(sys.Root, catalog, "autumn", "", false, null, null, null, null, null).Root.FindDeep("RemovePack"));
        Assert.Null(new SelectScreen(sys.Root, catalog, "", "", false, null, null, null, removed.Add, null, null).Root.FindDeep("RemovePack"));
    }
}
