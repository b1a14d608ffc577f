/*
 * Checks the shipped stage files as a set and one by one: naming, looks, variety, whether each can
 * be cleared, and whether the songs fit. BuiltInStages reads and sorts the files once and the
 * tests share that list, so a new file is covered without being registered here. Clearing is
 * proved by searching for a route and replaying it, and hidden notes by NoteSearch.
 */
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Audio;
using Lumorin.Engine.Storage;
using Lumorin.Game;

namespace Lumorin.Tests.Stages;

[Collection("Game")]
public sealed class BuiltInStageTests
{
    /// <summary>
    /// These two lists are compared for equality with what the stages use, so a stage with a new
    /// scene or fever needs its name added here, and dropping the last stage that uses one fails
    /// too.
    /// </summary>
    private static readonly string[] Scenes = ["alley", "factory", "tide", "lava", "hills"];
    private static readonly string[] Fevers = ["fireworks", "current", "constellation", "eruption", "candy", "bubbles", "meteors", "thunder"];

    [Fact]
    public void TenOrMoreStagesInFileOrderEachWithItsOwnLook()
    {
        var all = BuiltInStages.All;
        Assert.True(all.Count >= 10, "only " + all.Count + " stages");
        Assert.Equal(all.Count, all.Select(s => s.Def.Id).Distinct().Count());
        Assert.Equal(all.Count, all.Select(s => string.Join(",", s.Def.Palette!)).Distinct().Count());
        foreach (var (file, def) in all)
        {
            Assert.Matches(@"^\d\d-[a-z-]+\.json$", file);
            // The id is "s" plus the file name without its five-character ".json", so 01-name.json
            // must hold the id s01-name.
            Assert.Equal("s" + file[..^5], def.Id);
            Assert.False(string.IsNullOrEmpty(def.Name));
            Assert.Matches(@"\p{IsHangulSyllables}", def.NameKo);
            Assert.Equal(5, def.Palette!.Length);
            Assert.All(def.Palette, hex => Assert.NotEqual(Theme.Magenta, Theme.Hex(hex)));
            var level = new Level(def);
            Assert.Equal(3, level.Notes.Length);
            Assert.InRange(level.Duration, 40, 90);
        }
    }

    [Fact]
    public void TheCatalogueLoadsThemInTheSameOrder()
    {
        // Resources.Root is shared by the whole process, so it is put back in finally even when an
        // assertion fails.
        string old = Resources.Root;
        try
        {
            Resources.Root = BuiltInStages.Folder;
            var catalog = StageCatalog.Load();
            Assert.Equal(BuiltInStages.All.Select(s => s.Def.Id), catalog.Stages.Select(s => s.Id));
            Assert.Equal(BuiltInStages.All.Count, catalog.BundledCount);
        }
        finally
        {
            Resources.Root = old;
        }
    }

    [Fact]
    public void TogetherTheyUseEveryTileSceneFeverGridAndTheTempoRange()
    {
        var levels = BuiltInStages.All.Select(s => new Level(s.Def)).ToList();
        // Counts are summed over the stages, so each kind of tile has to appear in at least one
        // stage, not in all of them.
        Assert.All(new (string Kind, Func<Level, int> Count)[]
        {
            ("spike", l => l.Spikes.Length), ("pad", l => l.Pads.Length), ("ring", l => l.Rings.Length),
            ("block", l => l.Blocks.Length), ("ceiling spike", l => l.CeilingSpikes.Length),
            ("saw", l => l.Saws.Length), ("beat spike", l => l.BeatSpikes.Length),
            ("hole", l => Enumerable.Range(0, l.Width).Count(l.IsHole)),
        }, k => Assert.True(levels.Sum(k.Count) > 0, "no " + k.Kind));
        var defs = BuiltInStages.All.Select(s => s.Def).ToList();
        Assert.Equal(Scenes.Order(), defs.Select(d => d.Scene!).Distinct().Order());
        Assert.Equal(Fevers.Order(), defs.Select(d => d.Fever!).Distinct().Order());
        // The set used must contain 1, 2 and 4; further values are allowed.
        Assert.Superset(new HashSet<int> { 1, 2, 4 }, defs.Select(d => d.JudgeDiv).ToHashSet());
        Assert.InRange(defs.Min(d => d.Bpm), 85, 95);
        Assert.InRange(defs.Max(d => d.Bpm), 165, 175);
        // Easy first, harder later: tempo never drops from one stage to the next.
        Assert.Equal(defs.Select(d => d.Bpm).Order(), defs.Select(d => d.Bpm));
    }

    [Theory]
    [MemberData(nameof(BuiltInStages.Indexes), MemberType = typeof(BuiltInStages))]
    public void ClearableTheFirstFiveWithPerfectTakeOffsOnly(int index)
    {
        var level = new Level(BuiltInStages.All[index].Def);
        // The first five files in name order must be clearable with perfect take-offs alone. The
        // others only need some route that clears them.
        bool perfectOnly = index < 5;
        var result = Solver.Solve(level, perfectOnly, 0, false);
        Assert.True(result.Clearable, BuiltInStages.All[index].File + " stops at tile " + result.FurthestTile);
        var score = new RhythmScore();
        // The route found is played again with scoring. That confirms that it wins, and for the
        // early stages that each judged take-off counted as perfect.
        Assert.True(Solver.Replay(level, result.Route, score, 0).Won);
        if (perfectOnly)
            Assert.Equal(score.Judged, score.Perfect);
    }

    [Theory]
    [MemberData(nameof(BuiltInStages.Indexes), MemberType = typeof(BuiltInStages))]
    public void EveryHiddenNoteIsReachableOnSomeClear(int index)
    {
        var level = new Level(BuiltInStages.All[index].Def);
        // Bit i stands for note i, so 0b111 means all three. The bits are joined over the winning
        // runs, so the notes may need different clears.
        Assert.Equal(0b111, NoteSearch.ReachableOnAClear(level));
    }

    [Fact]
    public void TwoStagesCarryARealSongLongEnoughAndStartingAtTheirOffset()
    {
        var withSongs = BuiltInStages.All.Where(s => !string.IsNullOrEmpty(s.Def.Music)).ToList();
        Assert.True(withSongs.Count >= 2);
        foreach (var (file, def) in withSongs)
        {
            string path = Path.Combine(BuiltInStages.Folder, def.Music!);
            Assert.EndsWith(".ogg", path);
            Assert.InRange(new FileInfo(path).Length, 1, 1_500_000);
            var clip = OggSong.Decode(def.Music!, File.ReadAllBytes(path));
            double offset = def.OffsetMs / 1000.0;
            Assert.True(offset > 0, file + " has no lead-in");
            // The stage begins at the offset within the song, so the song must last for the offset
            // plus the stage's duration.
            Assert.True(clip.Length >= new Level(def).Duration + offset, file + ": the song ends before the stage");

            // Bar 1 starts at the offset: the downbeat is far louder than the moment before it.
            var samples = clip.Samples;
            // Turns the offset into a sample index. At 44,100 samples a second, each window of
            // 2,205 samples is 50 ms and the 8,820 checked below are 200 ms. The offset must cover
            // at least 2,205 samples, or the slice before it would start below zero and throw.
            int at = (int)(offset * clip.Frequency);
            double before = Rms(samples.Slice(at - 2205, 2205));
            double after = Rms(samples.Slice(at, 2205));
            Assert.True(after > 4 * before, $"{file}: {after:0.000} at the offset against {before:0.000} before it");
            Assert.True(Rms(samples[..8820]) < 0.01, file + " is not silent before its count-in");
        }
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        // Root mean square, the usual measure of loudness: the values 3 and 4 give the root of
        // 12.5, about 3.54. The span must not be empty, since 0 / 0 gives NaN.
        double sum = 0;
        foreach (float v in s)
            sum += v * v;
        return Math.Sqrt(sum / s.Length);
    }
}
