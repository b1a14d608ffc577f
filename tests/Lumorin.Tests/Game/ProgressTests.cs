/*
 * Checks how settings, stage records and the stage catalogue behave when stored values are
 * missing, out of range or damaged. Many tests write a raw value with Prefs and read it back
 * through Settings or Progress, so the reading side has to hold the limits by itself. The
 * catalogue tests first write stage files into a folder under the test's own data scope, point
 * Resources.Root at it, and only then load. Prefs, Resources and the log are static, so each test
 * leaves them as it found them through Dispose or a finally block.
 */
using Lumorin.Core;
using Lumorin.Engine.Storage;
using Lumorin.Game;

namespace Lumorin.Tests.Game;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because they share
/// static settings and the resource root.
/// </summary>
[Collection("Game")]
public sealed class ProgressTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a value stored by one row of a theory is
    /// not carried to the next through this scope.
    /// </summary>
    private readonly DataFolderScope _data = new();
    private readonly string _oldRoot = Resources.Root;
    /// <summary>
    /// The six numbers in Notes make three notes, which is the total that the notes test expects.
    /// </summary>
    private static readonly LevelDef Three = new() { Id = "three", Segments = ["...."], Notes = [1, 1, 2, 1, 3, 1] };

    /// <summary>
    /// Resources.Root is static: without this, later tests would look for their stages in this
    /// test's folder.
    /// </summary>
    public void Dispose()
    {
        Resources.Root = _oldRoot;
        _data.Dispose();
    }

    /// <summary>
    /// The range is -150 to 150 ms: 151 is the first value past the upper end, and 42 must come
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData(-200, -150)]
    [InlineData(151, 150)]
    [InlineData(42, 42)]
    public void InputOffsetIsClampedWhenWritten(int written, int read)
    {
        Settings.InputOffsetMs = written;
        Assert.Equal(read, Settings.InputOffsetMs);
    }

    // A hand-edited file is read as carefully as the settings screen writes: an offset of 10^9 ms
    // would otherwise hold the runner still for good.
    [Theory]
    [InlineData(1_000_000_000, 150)]
    [InlineData(int.MinValue, -150)]
    [InlineData(-20, -20)]
    public void InputOffsetIsClampedWhenRead(int stored, int read)
    {
        // Written by key, past the Settings setter, so only the getter can bring the value into
        // range.
        Prefs.SetInt("settings.inputOffsetMs", stored);
        Assert.Equal(read, Settings.InputOffsetMs);
    }

    /// <summary>
    /// NaN has a row of its own because it compares false with every number, so an ordinary clamp
    /// would let it through; it must read as 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void MusicVolumeIsClampedWhenRead(float stored, float read)
    {
        Prefs.SetFloat("settings.musicVolume", stored);
        Assert.Equal(read, Settings.MusicVolume);
    }

    // Stored by hand or by an older build: the size reads as the nearest step inside 80 to 150 %.
    [Theory]
    [InlineData(null, 100)]
    [InlineData(300, 150)]
    [InlineData(10, 80)]
    [InlineData(123, 120)]
    [InlineData(-5, 80)]
    public void UiSizeReadsInTenPercentStepsWithinItsRange(int? stored, int read)
    {
        // The null row stores nothing and so checks the default of 100.
        if (stored is { } v)
            Prefs.SetInt("settings.uiSize", v);
        Assert.Equal(read, Settings.UiSize);
    }

    // The player's choice stands; until then the desktop's reduced-motion wish decides.
    [Theory]
    [InlineData("1", null, true)]
    [InlineData("0", "false", false)]
    [InlineData(null, "false\n", true)]
    [InlineData(null, "true", false)]
    [InlineData(null, null, false)]
    [InlineData("maybe", "false", true)]
    public void ReducedMotionFollowsTheOverrideThenTheDesktop(string? overrideValue, string? gnome, bool reduced) =>
        Assert.Equal(reduced, Lumorin.Engine.DesktopMotion.Decide(overrideValue, () => gnome));

    /// <summary>
    /// Whatever the desktop of the test machine wishes, one of these two rows goes against it, so
    /// the stored choice must be what decides.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void ReduceFlashingChosenByThePlayerOverridesTheDesktop(int stored, bool reduced)
    {
        Prefs.SetInt("settings.reduceFlashing", stored);
        Assert.Equal(reduced, Settings.ReduceFlashing);
    }

    [Fact]
    public void AttemptsStopAtTheLimit()
    {
        // One more attempt would wrap round to a negative count; it has to stay at the maximum
        // instead.
        Prefs.SetInt(Progress.K(Three, "attempts"), int.MaxValue);
        Progress.AddAttempt(Three);
        Assert.Equal(int.MaxValue, Progress.Attempts(Three));
    }

    [Fact]
    public void EffectsLevelsAndTheAutomaticLowering()
    {
        // Level 7 is above the top level and reads as 2, whose scale is 1.4. The automatic
        // lowering brings the scale to 0.5 and sets both flags; choosing a level by hand then
        // clears EffectsAuto but leaves EffectsAutoTried set.
        Prefs.SetInt("settings.effects", 7);
        Assert.Equal(2, Settings.Effects);
        Assert.Equal(1.4f, Settings.EffectsScale);
        Settings.LowerEffectsAutomatically();
        Assert.True(Settings.EffectsAuto && Settings.EffectsAutoTried);
        Assert.Equal(0.5f, Settings.EffectsScale);
        Settings.Effects = 1;
        Assert.False(Settings.EffectsAuto);
        Assert.True(Settings.EffectsAutoTried);
        Settings.MusicVolume = 3;
        Assert.Equal(1f, Settings.MusicVolume);
        Assert.Equal("Checkpoint", Settings.RestartLabel);
    }

    [Fact]
    public void ASecondWorseClearKeepsTheRecords()
    {
        // The first clear comes on the second attempt, so ClearAttempt stays 2 although the
        // attempts go on to 3. The worse clear returns false and changes neither score nor stars,
        // and the best percent is 100 without a call to RecordPercent.
        Progress.AddAttempt(Three);
        Progress.AddAttempt(Three);
        Assert.True(Progress.RecordClear(Three, 5000, 2));
        Progress.AddAttempt(Three);
        Assert.False(Progress.RecordClear(Three, 4000, 1));
        Assert.Equal((5000, 2, 2, 100, 3), (Progress.BestScore(Three), Progress.BestStars(Three),
            Progress.ClearAttempt(Three), Progress.BestPercent(Three), Progress.Attempts(Three)));
        // A stored 2 does not count as cleared.
        Prefs.SetInt(Progress.K(Three, "cleared"), 2);
        Assert.False(Progress.Cleared(Three));
    }

    [Fact]
    public void NotesCompleteTheirSetOnce()
    {
        // Notes are bits of a mask: 0b101 stores 5 and leaves the middle note missing, then 0b010
        // fills the set and returns true. Giving the full mask again returns false, and so does
        // any mask on a stage without notes.
        Assert.False(Progress.RecordNotes(Three, 0b101));
        Assert.Equal(5, Progress.NotesMask(Three));
        Assert.True(Progress.RecordNotes(Three, 0b010));
        Assert.False(Progress.RecordNotes(Three, 0b111));
        Assert.Equal((3, 3), (Progress.NotesFound(Three), Progress.NotesTotal(Three)));
        Assert.False(Progress.RecordNotes(new LevelDef { Id = "none", Segments = ["."] }, 1));
    }

    [Fact]
    public void PercentOnlyRises()
    {
        Progress.RecordPercent(Three, 40);
        Progress.RecordPercent(Three, 20);
        Assert.Equal(40, Progress.BestPercent(Three));
    }

    [Fact]
    public void TheGameRefusesAnUnusableDataFolderInOneLineBeforeOpeningItsWindow()
    {
        // A path below an ordinary file can never become a folder, so this fails whatever rights
        // the user running the tests has.
        string file = Path.Combine(_data.Path, "not-a-folder");
        File.WriteAllText(file, "x");
        using var unusable = new DataFolderScope(Path.Combine(file, "lumorin"));
        var lines = new List<string>();
        void Collect(Lumorin.Engine.LogLevel level, string line)
        {
            // The lock keeps the list whole if lines are logged from more than one thread.
            lock (lines)
                lines.Add(line);
        }
        Lumorin.Engine.Log.Written += Collect;
        try
        {
            Assert.Equal(1, GameBoot.Run([]));
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting the lines of
            // later tests.
            Lumorin.Engine.Log.Written -= Collect;
        }
        string only = Assert.Single(lines);
        Assert.StartsWith("Lumorin: the data folder " + Path.Combine(file, "lumorin") + " cannot be used: ", only);
        Assert.False(Lumorin.Engine.Window.IsOpen);
    }

    /// <summary>
    /// The limits themselves belong to the higher grade: 0.85 gives three stars and 0.75 two, while
    /// 0.849 just misses the third.
    /// </summary>
    [Theory]
    [InlineData(0.85, 3)]
    [InlineData(0.849, 2)]
    [InlineData(0.75, 2)]
    [InlineData(0.1, 1)]
    public void Stars(double accuracy, int stars) => Assert.Equal(stars, Progress.StarsFor(accuracy));

    /// <summary>
    /// Writes one stage file for each pair and must run before StageCatalog.Load. An empty id
    /// writes broken JSON in place of a stage.
    /// </summary>
    private void Stages(params (string File, string Id)[] files)
    {
        Resources.Root = Path.Combine(_data.Path, "Resources");
        string levels = Path.Combine(Resources.Root, "Levels");
        Directory.CreateDirectory(levels);
        foreach ((string file, string id) in files)
            File.WriteAllText(Path.Combine(levels, file), id.Length == 0 ? "{ not json" : $$"""{ "id": "{{id}}", "segments": ["...."] }""");
    }

    [Fact]
    public void TheCatalogueIsOrderedByFileNameAndSkipsBadFiles()
    {
        // Capital C sorts before the small letters, so the order is by character code, not by
        // alphabet. The broken file is left out, which makes four of five, while the repeated id
        // stays in the list and IndexOf finds its first place, 1.
        Stages(("b.json", "b"), ("a.json", "a"), ("C.json", "c"), ("bad.json", ""), ("dup.json", "a"));
        StageCatalog catalog = StageCatalog.Load();
        Assert.Equal(["c", "a", "b", "a"], catalog.Stages.Select(s => s.Id));
        Assert.Equal(4, catalog.BundledCount);
        Assert.Equal(1, catalog.IndexOf("a"));
        Assert.Equal(-1, catalog.IndexOf("zzz"));
    }

    [Fact]
    public void TheLastStageFallsBackToItsIndexAndThePlayButtonMovesOn()
    {
        // An unknown id falls back to the stored index, and 7 is cut to 1, the last of two stages.
        // Clearing "one" moves the play button on to "two", which is new until it has been tried.
        // Once "two" is cleared there is nothing after it, so the button stays there.
        Stages(("1.json", "one"), ("2.json", "two"));
        StageCatalog catalog = StageCatalog.Load();
        Assert.Equal((0, true), (catalog.NextStageToPlay(out bool isNew), isNew));
        Progress.LastStageId = "gone";
        Progress.LastStage = 7;
        Assert.Equal(1, catalog.LastStageIndex());
        Progress.LastStageId = "one";
        Progress.RecordClear(catalog.Stages[0], 10, 1);
        Assert.Equal((1, true), (catalog.NextStageToPlay(out isNew), isNew));
        Progress.LastStageId = "two";
        Progress.AddAttempt(catalog.Stages[1]);
        Progress.RecordClear(catalog.Stages[1], 10, 1);
        Assert.Equal((1, false), (catalog.NextStageToPlay(out isNew), isNew));
    }
}
