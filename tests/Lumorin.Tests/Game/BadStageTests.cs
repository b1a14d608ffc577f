/*
 * Boots the game through GameHarness on small sets of stage files, some of which parse but do not
 * build, and checks the mode, the chosen stage and the log. Listen collects log lines and
 * AssertLoggedOnce judges them. The tests touch static state, namely the log event, the daily
 * clock and the hook for installed packs, so they put it back in finally blocks. Sharing the
 * "Game" collection keeps them from running in parallel with its other tests.
 */
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Game;
using Lumorin.Ui;

namespace Lumorin.Tests.Game;

/// <summary>
/// Stage files that read as JSON but whose layout does not build: the game logs them, leaves them
/// out for the session and goes on with another stage or the title, wherever they are met.
/// </summary>
[Collection("Game")]
public class BadStageTests
{
    private const string Good = """{ "id": "good", "name": "Good", "segments": ["........................................"] }""";
    private const string AlsoGood = """{ "id": "fine", "name": "Fine", "segments": ["........................................"] }""";

    // Every way a readable stage file can fail to build.
    public static TheoryData<string, string> BadLayouts => new()
    {
        { """{ "id": "bad", "segments": ["..Q.."] }""", "unknown tile 'Q'" },
        { """{ "id": "bad", "segments": ["..\u0000.."] }""", "unknown tile '\\0'" },
        { """{ "id": "bad" }""", "no segments" },
        { """{ "id": "bad", "segments": [] }""", "no segments" },
        { """{ "id": "bad", "bpm": 0, "segments": ["...."] }""", "bpm" },
        { """{ "id": "bad", "tilesPerBeat": -4, "segments": ["...."] }""", "bpm" },
        { """{ "id": "bad", "segments": ["..""" + new string('O', 65) + """.."] }""", "64 rings" },
        { """{ "id": "bad", "bpm": 2147483647, "tilesPerBeat": 2147483647, "segments": ["...."] }""", "too large" },
        { """{ "id": "bad", "segments": [""] }""", "no columns" },
    };

    /// <summary>
    /// Returns the live list, which goes on filling until Stop is called. Call Stop in a finally
    /// block: the event is static and would otherwise keep this collector attached during later
    /// tests.
    /// </summary>
    private static (List<string> Lines, Action Stop) Listen()
    {
        var lines = new List<string>();
        void Collect(LogLevel level, string line)
        {
            // Locked because a log line may be written from another thread.
            lock (lines)
                lines.Add(line);
        }
        Log.Written += Collect;
        return (lines, () => Log.Written -= Collect);
    }

    /// <summary>
    /// Exactly one line may report a bad level, and it must name the file and the reason. Line
    /// breaks and NUL characters from the stage text must not reach the log raw; the '\0' tile, for
    /// example, has to appear escaped.
    /// </summary>
    private static void AssertLoggedOnce(List<string> lines, string reason)
    {
        string line = Assert.Single(lines, l => l.StartsWith("Lumorin: bad level ", StringComparison.Ordinal));
        Assert.Contains("00-bad.json", line);
        Assert.Contains(reason, line);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\0', line);
    }

    [Theory]
    [MemberData(nameof(BadLayouts))]
    public void TheTitlesStageThatDoesNotBuildIsLoggedAndTheNextOneLoads(string bad, string reason)
    {
        (List<string> lines, Action stop) = Listen();
        try
        {
            // The bad file's name sorts first, so it takes index 0 and is the stage the title
            // would otherwise open on.
            using var h = GameHarness.FromFiles([("00-bad.json", bad), ("01-good.json", Good)]);
            Assert.True(h.Booted);
            Assert.Equal(LumorinGame.Mode.Title, h.Game.CurrentMode);
            Assert.Equal(1, h.Game.StageIndex);
            Assert.False(h.Game.Catalog.IsPlayable(0));
            h.Frames(30);
            // Back to the title, and a pick of the bad stage: still the good one, logged once.
            h.Game.ShowTitle();
            // Asking for the bad stage directly must leave the mode and the stage index as they
            // were.
            h.Game.StartStage(0);
            Assert.Equal(LumorinGame.Mode.Title, h.Game.CurrentMode);
            Assert.Equal(1, h.Game.StageIndex);
            // Checked last, so that the boot, the return to the title and the pick together have
            // produced a single line.
            AssertLoggedOnce(lines, reason);
        }
        finally
        {
            stop();
        }
    }

    [Fact]
    public void WithoutAnyStageThatBuildsTheGameRefusesToStartInOneLine()
    {
        (List<string> lines, Action stop) = Listen();
        try
        {
            using var h = GameHarness.FromFiles([("00-bad.json", """{ "id": "bad", "bpm": 0, "segments": ["."] }"""),
                ("01-worse.json", """{ "id": "worse", "segments": ["#Z"] }""")]);
            Assert.False(h.Booted);
            // Both files are reported, one line each, before the game gives up.
            Assert.Equal(2, lines.Count(l => l.StartsWith("Lumorin: bad level ", StringComparison.Ordinal)));
            Assert.Contains("Lumorin: no playable levels in Resources/Levels", lines);
            // The game's node may be absent or already destroyed; a live one would mean that a
            // failed start left it behind.
            Assert.True(h.Loop.Scene.Find("Lumorin") is null or { IsDestroyed: true });
        }
        finally
        {
            stop();
        }
    }

    // Each way into a stage, met with the bad one: the game stays on a good stage at the title.
    public static TheoryData<string> WaysIn => new() { "last played", "select", "clear screen next", "daily" };

    /// <summary>
    /// The bad stage sits at index 1 between two good ones, so falling back in either direction is
    /// possible. Each case only walks its way in, and the checks after the switch are common to all
    /// four.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysIn))]
    public void EveryWayIntoABadStageEndsAtTheTitleOnAGoodOne(string way)
    {
        (string, string)[] files = [("00-good.json", Good), ("01-bad.json", """{ "id": "bad", "segments": ["..X.."] }"""), ("02-fine.json", AlsoGood)];
        // The last played stage has to be set through the setup callback, because the title has
        // already chosen its stage by the time the harness is returned.
        using var h = GameHarness.FromFiles(files, way == "last played" ? () => Progress.LastStageId = "bad" : null);
        Assert.True(h.Booted);
        switch (way)
        {
            case "last played":
                // The last stage played no longer builds: the title offers the one after it.
                Assert.Equal(2, h.Game.StageIndex);
                break;
            case "select":
                h.Game.ShowSelect();
                h.Game.StartStage(1);
                break;
            // The first stage is started and its clear screen opened, then the next stage is asked
            // for as that screen would.
            case "clear screen next":
                h.Game.StartStage(0);
                h.Game.ShowClear();
                h.Game.StartStage(1);
                break;
            case "daily":
                // The day whose challenge falls on the bad stage (open once the first is cleared).
                Progress.RecordClear(h.Game.Catalog.Stages[0], 10, 1);
                // Looks through 400 days from a fixed date for the first whose challenge is stage
                // 1, so the same day is found on each run. First throws if there is none, which
                // would fail the test here and not pass it by accident.
                string date = Enumerable.Range(0, 400).Select(d => new DateTime(2030, 1, 1).AddDays(d))
                    .First(d => DailyChallenge.For(d.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), h.Game.Catalog)?.StageIndex == 1)
                    .ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
                // The clock is static, so the current one is kept and restored even when an
                // assertion fails.
                Func<DateTime> clock = Daily.Clock;
                try
                {
                    Daily.Clock = () => DateTime.ParseExact(date, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
                    h.Game.StartStage(DailyChallenge.Today(h.Game.Catalog)!.StageIndex);
                    // The title that follows has no card for a stage that cannot be played.
                    Assert.Null(h.Game.Screens.Find<TitleScreen>()!.Root.Find("Safe")!.Find("Fit")!.Find("Daily"));
                }
                finally
                {
                    Daily.Clock = clock;
                }
                break;
        }
        Assert.Equal(LumorinGame.Mode.Title, h.Game.CurrentMode);
        Assert.True(h.Game.TitleOpen);
        // Index 1 is the bad stage; which good one is offered depends on the way in.
        Assert.NotEqual(1, h.Game.StageIndex);
        Assert.False(h.Game.Catalog.IsPlayable(1));
        h.Frames(30);
        // Starting the offered stage shows that the game is still usable and not merely resting at
        // the title.
        h.Game.StartStage(h.Game.StageIndex);
        Assert.Equal(LumorinGame.Mode.Playing, h.Game.CurrentMode);
    }

    [Fact]
    public void APackStageThatDoesNotBuildIsLeftOutLikeABuiltInOne()
    {
        // Kept so that the finally block can put the static hook back for later tests.
        Func<ISet<string>, IEnumerable<LevelDef>> packs = StageCatalog.InstalledPackStages;
        (List<string> lines, Action stop) = Listen();
        try
        {
            StageCatalog.InstalledPackStages = _ => [new LevelDef { Id = "pack-bad", Name = "Pack", Bpm = 0, Segments = ["...."] }];
            using var h = GameHarness.FromFiles([("00-good.json", Good)]);
            // Pack stages come after the built-in ones, so with a single built-in stage the bad
            // pack stage has index 1.
            h.Game.StartStage(1);
            Assert.Equal(LumorinGame.Mode.Title, h.Game.CurrentMode);
            Assert.Equal(0, h.Game.StageIndex);
            Assert.Contains(lines, l => l.StartsWith("Lumorin: bad level \"pack-bad\": bpm", StringComparison.Ordinal));
        }
        finally
        {
            stop();
            StageCatalog.InstalledPackStages = packs;
        }
    }
}
