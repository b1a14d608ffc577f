/*
 * Feeds runs and presses to a PlayStats and checks what a second one, opened on the same file,
 * reads back, as after a restart. Presses wait in memory until AttemptEnded, which keeps them and
 * writes the file, or drops them when it is given no run. The other tests put files there that the
 * store did not write: an unreadable one is moved aside whole, while a readable one loses only its
 * bad values. xUnit makes a new instance for each test case, so each has its own folder.
 */
using System.Text;
using Lumorin.Game;

namespace Lumorin.Tests.Game;

/// <summary>The stats store on real files in a folder of its own: its bounds, and files it did not write.</summary>
public sealed class PlayStatsTests : IDisposable
{
    private readonly TempFolder _dir = new("lumorin-stats-");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// This property hides System.IO.File inside the class, which is why the calls below spell out
    /// the namespace.
    /// </summary>
    private string File => _dir.File(PlayStats.FileName);

    /// <summary>
    /// The score is also added to the first value, so runs with different scores differ in both,
    /// and a score is enough to recognise one.
    /// </summary>
    private static RunStat Run(int score, bool cleared = true, int judged = 10) => new(1_767_000_000 + score, cleared, cleared ? 100 : 40, score, 0.9, judged);

    [Fact]
    public void KeepsTheLastRunsOfTheLastStagesPlayedAndTheLastPressesAcrossRestarts()
    {
        var stats = new PlayStats(File);
        for (int s = 0; s < 70; s++)
            stats.AttemptEnded("stage" + s, Run(s));
        // Every tenth press ends a run of "a", with scores 9, 19, up to 519: 52 runs, and the four
        // below make 56. Dropping the six oldest, 9 to 59, leaves 69 as the first.
        for (int i = 0; i < 520; i++)
        {
            stats.Pressed(i % 2 == 0 ? 12.5 : -140.5, 5);
            if (i % 10 == 9)
                stats.AttemptEnded("a", Run(i));
        }
        for (int i = 0; i < 3; i++)
            stats.AttemptEnded("a", Run(1000 + i));
        stats.AttemptEnded("a", Run(5000));

        var again = new PlayStats(File);

        Assert.Equal(PlayStats.MaxPresses, again.Presses.Count);
        // The oldest twenty went; each press keeps the tap timing it was made with, clamped to the floor.
        Assert.Equal([new PressStat(12.5, 5), new PressStat(-140, 5)], again.Presses.Take(2));
        Assert.Equal(PlayStats.MaxStages, again.Stages.Count);
        Assert.Equal(["a", "stage69", "stage68"], again.Stages.Take(3).Select(s => s.Id));
        // 71 stages were played and 64 are kept: "a", then stage69 down to stage7.
        Assert.Equal("stage7", again.Stages[^1].Id);
        StageRuns a = again.Stages[0];
        Assert.Equal(PlayStats.MaxRunsPerStage, a.Runs.Count);
        Assert.Equal(5000, a.Runs[^1].Score);
        // 56 runs were played there: the six oldest went.
        Assert.Equal(Run(69), a.Runs[0]);
        // A store filled to its bounds must stay well under the size limit, or the next start
        // would reject the game's own file as too large.
        Assert.True(new FileInfo(File).Length < PlayStats.MaxFileBytes / 2);
    }

    [Fact]
    public void PracticeKeepsNothingAndAnAttemptWithNothingJudgedKeepsNoRun()
    {
        var stats = new PlayStats(File);
        stats.Pressed(20, 0);
        // A null run is how practice ends: the press made before it is dropped, and the attempt
        // that follows must not pick it up.
        stats.AttemptEnded("a", null);
        stats.AttemptEnded("a", Run(0, cleared: false, judged: 0));

        Assert.Empty(stats.Presses);
        Assert.Empty(stats.Stages);
        Assert.False(System.IO.File.Exists(File));
    }

    /// <summary>
    /// Each maker puts something unreadable at the path and returns the text expected in the file
    /// moved aside. For the folder only its existence is checked, so what it returns does not
    /// matter.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Unwritten => new()
    {
        // Cut in the middle of a write by something that was not the game (the game renames a whole file).
        { "torn", path => Torn(path) },
        { "not JSON", path => Write(path, "\u0000\u0001stats") },
        { "not an object", path => Write(path, "[1, 2, 3]") },
        { "too large", path => Write(path, "{\"presses\": [" + string.Join(",", Enumerable.Repeat("[1,0]", 250_000)) + "]}") },
        { "too deep", path => Write(path, new string('[', 5000) + new string(']', 5000)) },
        { "a folder", path => Directory.CreateDirectory(path).FullName },
    };

    private static string Write(string path, string text)
    {
        System.IO.File.WriteAllText(path, text);
        return text;
    }

    private static string Torn(string path)
    {
        var stats = new PlayStats(path);
        stats.Pressed(3, 0);
        // Ending the attempt is what writes the file; a press alone would leave nothing to cut in
        // half.
        stats.AttemptEnded("a", Run(100));
        byte[] whole = System.IO.File.ReadAllBytes(path);
        return Write(path, Encoding.UTF8.GetString(whole, 0, whole.Length / 2));
    }

    [Theory]
    [MemberData(nameof(Unwritten))]
    public void AFileItCannotReadIsMovedAsideAndTheStatsStartAfresh(string what, Func<string, string> make)
    {
        string before = make(File);

        var stats = new PlayStats(File);

        Assert.Empty(stats.Presses);
        Assert.Empty(stats.Stages);
        // Once the bad file is out of the way, saving must go on; the lines below prove it by
        // reading a new run back.
        Assert.False(stats.SavesRefused, what);
        string aside = File + ".corrupt";
        if (what == "a folder")
            Assert.True(Directory.Exists(aside));
        else
            Assert.Equal(before, System.IO.File.ReadAllText(aside));
        stats.Pressed(-7, 0);
        stats.AttemptEnded("b", Run(42));
        Assert.Equal(42, Assert.Single(new PlayStats(File).Stages).Runs[0].Score);
    }

    [Fact]
    public void ValuesOutOfRangeAreLeftOutOneByOne()
    {
        string longId = new('x', PlayStats.MaxIdLength + 1);
        // With three dollar signs single braces are plain JSON, and only the tripled ones insert
        // longId. Each bad entry breaks one rule: 141 and 151 are out of range, 2.5 is not whole,
        // 1e400 overflows a double, a run's second value may only be 0 or 1, and a run with
        // nothing judged is no run. A repeated, overlong or numeric id drops that stage entry.
        string hostile = $$$"""
            {"version": 1,
             "presses": [[10, 0], [141, 0], [5, 151], [5, 2.5], ["5", 0], [1e400, 0], [3], [[1], 0], [-8, -20]],
             "stages": [
               {"id": "a", "runs": [[1, 1, 100, 900, 0.9, 3], [1, 2, 100, 900, 0.9, 3], [1, 1, 101, 900, 0.9, 3],
                                    [1, 1, 100, -1, 0.9, 3], [1, 1, 100, 900, 1.5, 3], [1, 1, 100, 900, 0.9, 0], [-1, 0, 5, 9, 0.5, 1],
                                    [1, 0, 50, 400, 0.5, 2]]},
               {"id": "a", "runs": [[1, 1, 100, 1, 1, 1]]},
               {"id": "{{{longId}}}", "runs": [[1, 1, 100, 1, 1, 1]]},
               {"id": 7, "runs": []},
               {"id": "b", "runs": "none"},
               {"id": "c", "runs": [[1, 0, 3, 0, 0.4, 1]], "extra": {"deep": [[[1]]]}}
             ]}
            """;
        System.IO.File.WriteAllText(File, hostile);

        var stats = new PlayStats(File);

        Assert.Equal([new PressStat(10, 0), new PressStat(-8, -20)], stats.Presses);
        // The second "a" is ignored rather than merged, and "c" survives its unknown "extra"
        // property.
        Assert.Equal(["a", "c"], stats.Stages.Select(s => s.Id));
        Assert.Equal([new RunStat(1, true, 100, 900, 0.9, 3), new RunStat(1, false, 50, 400, 0.5, 2)], stats.Stages[0].Runs);
        // The file as a whole was readable, so it is not moved aside.
        Assert.False(System.IO.File.Exists(File + ".corrupt"));
    }
}
