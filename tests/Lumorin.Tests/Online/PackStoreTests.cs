/*
 * Runs PackStore and PackMusic against a loopback server: a test builds packs whose files go into
 * the PackSite, publishes them with GoOnline, fetches them with the Download helper and compares
 * the store's answers with the files on disk. PackStore, PackMusic and Backend are static, so
 * their state would carry over from one test to the next; the constructor and the teardown reset
 * the first two, and GoOnline configures the third. Operations answer through callbacks, so a test
 * starts one, pumps until the callback has set a local, and only then asserts.
 */
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Audio;
using Lumorin.Online;
using Lumorin.Shared;

namespace Lumorin.Tests.Online;

/// <summary>Packs against a real server on loopback, with real files in a fresh data folder.</summary>
[Collection("Game")]
public sealed class PackStoreTests : OnlineScope, IDisposable
{
    /// <summary>
    /// The server's handler reads this object on each request, so a test can change a file, a fault
    /// or the catalogue between two calls and the next answer shows it.
    /// </summary>
    private readonly PackSite _packs = new();
    private readonly LoopbackServer _server;

    /// <summary>
    /// InUse is assigned as well as calling Reset, so a test begins with no clip counted as
    /// playing, whatever an earlier one put there.
    /// </summary>
    public PackStoreTests()
    {
        _server = new LoopbackServer(_packs.Answer);
        PackStore.Reset();
        PackMusic.Reset();
        PackMusic.InUse = static _ => false;
    }

    /// <summary>
    /// Listing IDisposable again on this class sends interface calls here. The plain Dispose() at
    /// the end is the inherited one, not a recursion, because an explicit implementation cannot be
    /// reached by its simple name.
    /// </summary>
    void IDisposable.Dispose()
    {
        _server.Dispose();
        PackStore.Reset();
        PackMusic.Reset();
        PackMusic.InUse = static _ => false;
        Dispose();
    }

    /// <summary>
    /// The ids passed to InstalledStages as already taken by built-in stages; empty means that no
    /// pack stage is refused for its id.
    /// </summary>
    private static readonly HashSet<string> NoBuiltIns = new(StringComparer.Ordinal);

    /// <summary>
    /// Call it after the packs are fully prepared: the catalogue is turned into text here, so a
    /// later change to a PackJ no longer reaches the store. The bytes in the site's Files may still
    /// change afterwards.
    /// </summary>
    private void GoOnline(params PackJ[] packs)
    {
        _packs.Catalog = WireJson.Write(new CatalogJ { Version = 3, Packs = [.. packs] });
        Backend.Reset(Config(_server.Url, _server.Url));
        // Null means "not answered yet", which keeps a refresh that answered false apart from one
        // still running.
        bool? answer = null;
        PackStore.Refresh(ok => answer = ok);
        Pump(() => answer != null);
        Assert.True(answer);
    }

    /// <summary>
    /// Pumps one download to its end and returns its error, null on success, with the progress
    /// values in the order they were reported.
    /// </summary>
    private static (string? Error, List<float> Progress) Download(PackJ pack)
    {
        var progress = new List<float>();
        // Success is reported as a null error, so the error alone cannot show that the callback
        // ran; the separate flag does, and the text here would expose a callback that never
        // assigned it.
        string? error = "(none)";
        bool finished = false;
        PackStore.Download(pack, progress.Add, e =>
        {
            error = e;
            finished = true;
        });
        Pump(() => finished);
        return (error, progress);
    }

    /// <summary>
    /// Bare names in ordinal order, so comparisons don't depend on how the file system enumerates;
    /// a folder that was never created counts as empty.
    /// </summary>
    private static string[] FilesOnDisk() =>
        Directory.Exists(PackStore.FilesDir) ? [.. Directory.GetFiles(PackStore.FilesDir).Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    [Fact]
    public void APackDownloadsWithItsProgressInstallsItsStagesAndIsRemovedAgain()
    {
        PackJ pack = PackFiles.Pack("spring", 1, _packs.Files, PackFiles.Stage("s1"), PackFiles.Stage("s2", 140));
        GoOnline(pack);
        // The answer is kept verbatim and read back as the catalogue.
        Assert.Equal(_packs.Catalog, File.ReadAllText(PackStore.CatalogFile));
        // Without this the catalogue would come from the refresh still in memory, and the cached
        // file would go untested.
        PackStore.Reset();
        PackJ listed = Assert.Single(PackStore.Catalog.Packs);
        Assert.False(PackStore.IsInstalled(listed));

        (string? error, List<float> progress) = Download(listed);
        Assert.Null(error);
        Assert.False(PackStore.IsDownloading("spring"));
        Assert.Equal(1f, progress[^1]);
        // Sorting leaves the list unchanged only if no report is lower than the one before it;
        // equal neighbours pass.
        Assert.Equal(progress.Order(), progress);
        Assert.True(PackStore.IsInstalled(listed));
        // A file is stored under the same name the server offers it by, so the two sets of names
        // can be compared directly.
        Assert.Equal(_packs.Files.Keys.Order(StringComparer.Ordinal), FilesOnDisk());
        Assert.DoesNotContain(Directory.GetFiles(PackStore.FilesDir), f => f.EndsWith(".part", StringComparison.Ordinal));

        List<LevelDef> stages = PackStore.InstalledStages(NoBuiltIns);
        Assert.Equal(["s1", "s2"], stages.Select(s => s.Id));
        // An installed stage carries no music name of its own; its song is found by stage id
        // through MusicFile.
        Assert.All(stages, s => Assert.Equal("", s.Music));
        Assert.Equal(("spring", PackStore.FilePath(listed.Stages[1].Music)), (PackStore.PackOfStage("s2"), PackStore.MusicFile("s2")));

        // Everything is on disk: a second download asks for nothing.
        int asked = _server.Count("/files/");
        // Two stages with a level and a song each make four requests.
        Assert.Equal(4, asked);
        Assert.Null(Download(listed).Error);
        Assert.Equal(asked, _server.Count("/files/"));

        PackStore.Remove(listed);
        Assert.False(PackStore.IsInstalled(listed));
        Assert.Empty(FilesOnDisk());
        Assert.Empty(PackStore.InstalledStages(NoBuiltIns));
        Assert.Null(PackStore.PackOfStage("s1"));
        // Removing deletes the files but leaves the pack listed, as the very same object, so it
        // can be downloaded again.
        Assert.Same(listed, PackStore.Pack("spring"));
    }

    /// <summary>Packs laid on disk as a finished download leaves them: the cached catalogue and the files.</summary>
    private static void Installed(PackJ[] listed, Dictionary<string, byte[]> files)
    {
        // The folder has to exist before the writes below.
        Directory.CreateDirectory(PackStore.FilesDir);
        File.WriteAllText(PackStore.CatalogFile, WireJson.Write(new CatalogJ { Version = 1, Packs = [.. listed] }));
        foreach ((string name, byte[] data) in files)
            File.WriteAllBytes(PackStore.FilePath(name), data);
        // Comes last, so that the store's next read finds the catalogue just written instead of
        // what it held before.
        PackStore.Reset();
    }

    [Fact]
    public void RemovingAPackKeepsTheFilesAnotherInstalledPackStillLists()
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // "best-of" repeats stage a1 of "spring": the same level and the same song, under the same names.
        PackJ spring = PackFiles.Pack("spring", 1, files, PackFiles.Stage("a1"), PackFiles.Stage("a2", 140));
        PackJ best = PackFiles.Pack("best-of", 2, files, PackFiles.Stage("a1"), PackFiles.Stage("b2", 150));
        // Each pack's first song is the same tone, and so is its second. "later" is not installed (its levels
        // were never downloaded), so the songs it lists keep nothing on disk.
        PackJ later = PackFiles.Pack("later", 3, [], PackFiles.Stage("c1", 140), PackFiles.Stage("c2", 150));
        // These two checks guard the setup: names come from content, so equal bytes give equal
        // names. If the shared names ever differed, the test would no longer exercise sharing.
        Assert.Equal(spring.Stages[0].Level, best.Stages[0].Level);
        Assert.Equal((spring.Stages[1].Music, spring.Stages[0].Music), (best.Stages[1].Music, later.Stages[0].Music));
        Installed([spring, best, later], files);
        Assert.Equal((true, true, false), (PackStore.IsInstalled(PackStore.Pack("spring")), PackStore.IsInstalled(PackStore.Pack("best-of")),
            PackStore.IsInstalled(PackStore.Pack("later"))));

        // Five files are on disk: the levels of a1, a2 and b2, and two songs. Only the level of a2
        // is listed by "spring" alone, so it is the one file that goes.
        PackStore.Remove(PackStore.Pack("spring")!);
        Assert.False(PackStore.IsInstalled(PackStore.Pack("spring")));
        Assert.True(PackStore.IsInstalled(PackStore.Pack("best-of")));
        Assert.Equal(["a1", "b2"], PackStore.InstalledStages(NoBuiltIns).Select(s => s.Id));
        string[] left = [best.Stages[0].Level, best.Stages[0].Music, best.Stages[1].Level, best.Stages[1].Music];
        Assert.Equal(left.Distinct().Order(StringComparer.Ordinal), FilesOnDisk());

        // Now no installed pack lists the remaining four files, so they all go, although "later"
        // still names both songs.
        PackStore.Remove(PackStore.Pack("best-of")!);
        Assert.Empty(FilesOnDisk());
        Assert.Empty(PackStore.InstalledStages(NoBuiltIns));
    }

    [Fact]
    public void ASizeOfZeroStillCountsOneTowardTheTotal()
    {
        PackJ pack = PackFiles.Pack("zero", 1, _packs.Files, PackFiles.Stage("z1"));
        // Cleared before GoOnline writes the catalogue. The claimed sizes then add up to zero, and
        // a plain share of the total would be 0/0; a weight of at least one per file avoids that.
        pack.Stages[0].LevelBytes = 0;
        pack.Stages[0].MusicBytes = 0;
        GoOnline(pack);
        (string? error, List<float> progress) = Download(PackStore.Pack("zero")!);
        Assert.Null(error);
        // Two files of weight one: half way after the first, whole after the second.
        Assert.Contains(0.5f, progress);
        Assert.Equal(1f, progress[^1]);
        Assert.All(progress, p => Assert.InRange(p, 0, 1));
    }

    /// <summary>
    /// The first value selects a case of the switch in the test below, where "missing" takes the
    /// default branch. Damaged covers both wrong content and a body that is too long.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "digest", PackStore.Damaged },
        // Past its catalogue size and the margin: the download stops there, nothing is kept.
        { "oversize", PackStore.Damaged },
        { "cut", "No connection" },
        { "500", "Download failed (500)" },
        { "missing", "Download failed (404)" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedSecondFileKeepsTheFirstAndTheNextDownloadSkipsIt(string fault, string message)
    {
        PackJ pack = PackFiles.Pack("p", 1, _packs.Files, PackFiles.Stage("a"));
        // The test relies on this order: a stage's level is fetched before its song, so a fault in
        // the song leaves the level already complete.
        string first = pack.Stages[0].Level, second = pack.Stages[0].Music;
        byte[] good = _packs.Files[second];
        switch (fault)
        {
            case "digest":
                // Flipping the lowest bit of the last byte keeps the length, so only the digest
                // can reveal the change.
                _packs.Files[second] = [.. good.Take(good.Length - 1), (byte)(good[^1] ^ 1)];
                break;
            case "cut":
                _packs.CutMidBody.Add(second);
                break;
            case "oversize":
                // One byte more than the margin allows beyond the true size.
                _packs.Files[second] = [.. good, .. new byte[AnswerLimits.PackFileMargin + 1]];
                break;
            case "500":
                _packs.Fail.Add(second);
                break;
            default:
                _packs.Files.Remove(second);
                break;
        }
        GoOnline(pack);
        PackJ listed = PackStore.Pack("p")!;
        (string? error, _) = Download(listed);
        Assert.Equal(message, error);
        // The file that came whole is kept; nothing of the broken one is left, not even a part.
        Assert.Equal([first], FilesOnDisk());
        Assert.False(PackStore.IsInstalled(listed));
        Assert.Empty(PackStore.InstalledStages(NoBuiltIns));

        // Undoes whichever fault was set; clearing the sets that were not used changes nothing.
        _packs.Files[second] = good;
        _packs.CutMidBody.Clear();
        _packs.Fail.Clear();
        Assert.Null(Download(listed).Error);
        // One request over both downloads: the second took the first file from disk.
        Assert.Equal(1, _server.Count("/files/" + first));
        Assert.True(PackStore.IsInstalled(listed));
    }

    [Fact]
    public void ASecondDownloadWhileOneRunsStartsNothingAndHearsNothing()
    {
        GoOnline(PackFiles.Pack("p", 1, _packs.Files, PackFiles.Stage("a"), PackFiles.Stage("b")));
        PackJ pack = PackStore.Pack("p")!;
        // The second download's progress and completion share one counter, so a single call of
        // either kind would show.
        int firstDone = 0, secondCalls = 0;
        PackStore.Download(pack, null, _ => firstDone++);
        // True as soon as Download returns, before anything is pumped; this is what the second
        // call runs into.
        Assert.True(PackStore.IsDownloading("p"));
        PackStore.Download(pack, _ => secondCalls++, _ => secondCalls++);
        Pump(() => firstDone == 1);
        // Two stages of two files give four requests; a second run of its own would have added to
        // them.
        Assert.Equal((0, 4), (secondCalls, _server.Count("/files/")));
        Assert.False(PackStore.IsDownloading("p"));
    }

    [Fact]
    public void AStageWhoseHashDiffersIsLeftOutAndTheRestOfThePackLoads()
    {
        PackJ pack = PackFiles.Pack("p", 1, _packs.Files, PackFiles.Stage("good"), PackFiles.Stage("bent"), PackFiles.Stage("fine"));
        // Only the catalogue's hash is wrong. The file still matches its content name, so the
        // download succeeds and the mismatch appears when the stages are loaded.
        pack.Stages[1].Hash = "12345";
        GoOnline(pack);
        Assert.Null(Download(PackStore.Pack("p")!).Error);
        var lines = new List<string>();
        void Keep(LogLevel _, string line) => lines.Add(line);
        // Log.Written outlives the test, so the handler is taken off in the finally block even
        // when the assertion fails.
        Log.Written += Keep;
        try
        {
            Assert.Equal(["good", "fine"], PackStore.InstalledStages(NoBuiltIns).Select(s => s.Id));
        }
        finally
        {
            Log.Written -= Keep;
        }
        Assert.Contains("Lumorin: pack p: bent doesn't match the catalog", lines);
        // The song was downloaded with the pack, yet a stage that was left out gives no music.
        Assert.Null(PackStore.MusicFile("bent"));
    }

    [Fact]
    public void TheFirstPackInOrderSuppliesASharedIdAndABuiltInIdIsNeverTaken()
    {
        // "b" sorts before "a" by its order; "c" ties with "b" and comes after it by id.
        PackJ a = PackFiles.Pack("a", 5, _packs.Files, PackFiles.Stage("shared", 100), PackFiles.Stage("a-own"));
        // The tempo tells the two "shared" stages apart: 150 here against 100 in "a".
        PackJ b = PackFiles.Pack("b", 1, _packs.Files, PackFiles.Stage("shared", 150), PackFiles.Stage("01-first"));
        PackJ c = PackFiles.Pack("c", 1, _packs.Files, PackFiles.Stage("c-own"));
        // Published in an order that differs from the expected one, so the result cannot come from
        // list order.
        GoOnline(a, c, b);
        foreach (PackJ p in PackStore.Catalog.Packs)
            Assert.Null(Download(p).Error);
        // "01-first" is passed as a built-in id, so "b" loses that stage while its other one still
        // loads.
        List<LevelDef> stages = PackStore.InstalledStages(new HashSet<string>(["01-first"], StringComparer.Ordinal));
        Assert.Equal(["shared", "c-own", "a-own"], stages.Select(s => s.Id));
        Assert.Equal((150, "b"), (stages[0].Bpm, PackStore.PackOfStage("shared")));
        Assert.Equal(["b", "c", "a"], PackStore.Sorted().Select(p => p.Id));
    }

    [Fact]
    public void AFolderInACatalogueNameIsNeverAskedForNorWritten()
    {
        PackJ pack = PackFiles.Pack("evil", 1, _packs.Files, PackFiles.Stage("x"));
        byte[] level = _packs.Files[pack.Stages[0].Level];
        // Even a name that starts with the right digest may not reach outside the files folder.
        string sneaky = PackFiles.Address(level, ".json/../../../escaped.json");
        _packs.Files[sneaky] = level;
        // The site does serve this name, so a refusal has to come from the store and not from a
        // 404.
        pack.Stages[0].Level = sneaky;
        GoOnline(pack);
        PackJ listed = PackStore.Pack("evil")!;
        Assert.False(PackStore.IsInstalled(listed));
        Assert.Equal(PackStore.Damaged, Download(listed).Error);
        // Not even the song, whose name is in order, is requested: one bad name refuses the pack
        // before its first request.
        Assert.Equal(0, _server.Count("/files/"));
        Assert.Empty(FilesOnDisk());
        Assert.False(File.Exists(Path.Combine(AppData.Folder, "escaped.json")));
    }

    /// <summary>
    /// A valid name is a 64-character digest of the data in its exact case, followed by a plain
    /// extension. "other-bytes" is well formed but belongs to different data, and the slash forms
    /// keep the right digest while adding a path separator.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("right", true)]
    [InlineData("right-upper", false)]
    [InlineData("no-extension", false)]
    [InlineData("other-bytes", false)]
    [InlineData("slash", false)]
    [InlineData("backslash", false)]
    public void AFileMatchesOnlyItsOwnPlainContentAddress(string form, bool matches)
    {
        byte[] data = [1, 2, 3];
        string right = PackFiles.Address(data, ".ogg");
        string name = form switch
        {
            "right" => right,
            "right-upper" => right[..64].ToUpperInvariant() + ".ogg",
            "no-extension" => right[..64],
            "other-bytes" => PackFiles.Address([1, 2, 4], ".ogg"),
            "slash" => right[..64] + "./x",
            "backslash" => right[..64] + ".\\x",
            _ => "",
        };
        Assert.Equal(matches, PackStore.Matches(name, data));
    }

    [Fact]
    public void WithoutAConfigurationRefreshIsFalseAndDownloadIsNotConnected()
    {
        // Without a configuration both callbacks have run by the time the calls return, which is
        // why nothing is pumped here.
        Backend.Reset();
        bool? refreshed = null;
        string? error = null;
        PackStore.Refresh(ok => refreshed = ok);
        PackStore.Download(new PackJ { Id = "p" }, null, e => error = e);
        Assert.Equal((false, "Not connected to the server"), (refreshed, error));
        Assert.Equal(0, BackendRunner.It.Count);
    }

    [Fact]
    public void ABrokenCachedCatalogueIsAnEmptyOneAndAFailedRefreshKeepsTheCache()
    {
        GoOnline(PackFiles.Pack("kept", 1, _packs.Files, PackFiles.Stage("k")));
        _packs.Catalog = "not json";
        bool? answer = null;
        PackStore.Refresh(ok => answer = ok);
        Pump(() => answer != null);
        Assert.False(answer);
        Assert.NotNull(PackStore.Pack("kept"));
        // A cache that cannot be parsed must not throw on reading; after the reset it gives a
        // catalogue without packs.
        File.WriteAllText(PackStore.CatalogFile, "{ broken");
        PackStore.Reset();
        Assert.Empty(PackStore.Catalog.Packs);
    }

    [Fact]
    public void AnEndlessCatalogueIsDroppedAtItsCapAndTheCachedOneStays()
    {
        GoOnline(PackFiles.Pack("kept", 1, _packs.Files, PackFiles.Stage("k")));
        byte[] cached = File.ReadAllBytes(PackStore.CatalogFile);
        // The site sends this as 128 chunks of 64 KiB. The text would parse if read to its end, so
        // a cap on its length is what has to stop it.
        _packs.EndlessCatalogBytes = 8L * 1024 * 1024;
        bool? answer = null;
        PackStore.Refresh(ok => answer = ok);
        Pump(() => answer != null);
        Assert.False(answer);
        Assert.NotNull(PackStore.Pack("kept"));
        Assert.Null(PackStore.Pack("flood"));
        Assert.Equal(cached, File.ReadAllBytes(PackStore.CatalogFile));
    }

    [Fact]
    public void AStageFilePastTheStageLimitStopsDownloadingWhateverTheCatalogueClaims()
    {
        LevelDef huge = PackFiles.Stage("huge");
        // A single segment of 600,001 columns. The catalogue states its true size and digest, so
        // neither of those checks can be what refuses it.
        huge.Segments = ["^" + new string('.', 600_000)];
        PackJ pack = PackFiles.Pack("p", 1, _packs.Files, huge);
        // Guards the setup: if the limits grew past this file, the test fails here instead of
        // quietly checking nothing.
        Assert.True(pack.Stages[0].LevelBytes > StageLimits.MaxFileBytes + AnswerLimits.PackFileMargin);
        GoOnline(pack);

        Assert.Equal(PackStore.Damaged, Download(PackStore.Pack("p")!).Error);
        Assert.Empty(FilesOnDisk());
    }

    [Fact]
    public void APackStagePastTheSizeLimitIsLeftOutInOneLineAndTheRestLoads()
    {
        LevelDef wide = PackFiles.Stage("wide");
        // The leading "^" makes this one column more than allowed, 20,001 against 20,000. The file
        // is still small enough to download, so the width is judged only on loading.
        wide.Segments = ["^" + new string('.', StageLimits.MaxColumns)];
        GoOnline(PackFiles.Pack("p", 1, _packs.Files, PackFiles.Stage("fine"), wide));
        Assert.Null(Download(PackStore.Pack("p")!).Error);
        var lines = new List<string>();
        void Keep(LogLevel _, string line) => lines.Add(line);
        Log.Written += Keep;
        try
        {
            Assert.Equal(["fine"], PackStore.InstalledStages(NoBuiltIns).Select(s => s.Id));
        }
        finally
        {
            Log.Written -= Keep;
        }
        Assert.Contains("Lumorin: pack p: bad level wide: stage too wide: 20001 columns (at most 20000)", lines);
    }

    [Fact]
    public void ThreeSongsStayLoadedAndAFourthForgetsTheOldestDestroyingItUnlessItPlays()
    {
        LevelDef[] defs = [PackFiles.Stage("m1"), PackFiles.Stage("m2"), PackFiles.Stage("m3"), PackFiles.Stage("m4"), PackFiles.Stage("m5")];
        GoOnline(PackFiles.Pack("tunes", 1, _packs.Files, defs));
        Assert.Null(Download(PackStore.Pack("tunes")!).Error);
        List<LevelDef> stages = PackStore.InstalledStages(NoBuiltIns);

        // Null is a valid answer for a song, so a separate flag marks the end of the load.
        AudioClip? Load(LevelDef def)
        {
            AudioClip? got = null;
            bool done = false;
            PackMusic.Load(def, c =>
            {
                got = c;
                done = true;
            });
            Pump(() => done);
            return got;
        }

        // Two asks while one load runs share it and hear the same clip.
        AudioClip? first = null, again = null;
        // Both calls are made before anything is pumped, so the second finds the first still
        // running.
        PackMusic.Load(stages[0], c => first = c);
        PackMusic.Load(stages[0], c => again = c);
        Pump(() => first != null && again != null);
        Assert.Same(first, again);
        Assert.Equal("m1", first!.Name);
        Assert.True(PackMusic.Needs(stages[0]));
        Assert.False(PackMusic.Needs(new LevelDef { Id = "built-in" }));

        AudioClip second = Load(stages[1])!, third = Load(stages[2])!;
        // Reading a cached clip does not renew it: m1 is looked up here and is still the one
        // dropped when m4 arrives, so age counts from loading.
        Assert.True(PackMusic.TryGet(stages[0], out AudioClip? cached) && ReferenceEquals(cached, first));
        // The fourth pushes out the first, which nothing plays: gone for good.
        Load(stages[3]);
        // Oldest first, at most three entries.
        Assert.Equal(["m2", "m3", "m4"], PackMusic.Order);
        Assert.True(first.IsDestroyed);
        Assert.False(PackMusic.TryGet(stages[0], out _));

        // The fifth pushes out the second while it plays: forgotten, still whole.
        PackMusic.InUse = c => ReferenceEquals(c, second);
        // Being in use saves the clip from destruction, not from leaving the cache: its slot is
        // freed all the same.
        Load(stages[4]);
        Assert.Equal(["m3", "m4", "m5"], PackMusic.Order);
        Assert.False(second.IsDestroyed);
        Assert.False(PackMusic.TryGet(stages[1], out _));
        Assert.False(third.IsDestroyed);

        // A song that cannot be decoded answers null: the synthesised beat plays instead.
        File.WriteAllBytes(PackStore.MusicFile("m1")!, [1, 2, 3]);
        // m1 left the cache earlier, so this load has to read the damaged file; a cached clip
        // would have hidden it.
        Assert.Null(Load(stages[0]));
        // A stage that belongs to no pack also gets its callback, with null; otherwise the helper
        // would go on waiting.
        Assert.Null(Load(new LevelDef { Id = "built-in" }));
    }
}
