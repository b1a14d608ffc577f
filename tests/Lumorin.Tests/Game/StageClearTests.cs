/*
 * Checks what a stage clear stores, pays and submits once a run is won. ClearedRun plays a real
 * run to its end and returns it with the loader holding its stage; each test gives both to a
 * StageClear, calls Record, and reads the stars, coins, best and rank note left on it. The data
 * folder scope is opened before anything else, since Record writes progress, coins and ghosts. The
 * last test also swaps the static ranking service, which has to be put back.
 */
using Lumorin.Core;
using Lumorin.Engine.Audio;
using Lumorin.Game;
using Lumorin.Online;

namespace Lumorin.Tests.Game;

// The clear writes the shared preference store: each test has a data folder of its own.
[Collection("Game")]
public class StageClearTests
{
    private static readonly LevelDef Hop = GameHarness.Stage("hop", "....^..........");


    /// <summary>The solver's route played through the driver alone to the clear.</summary>
    private static (RunDriver Run, StageLoader Stages) ClearedRun(bool practice)
    {
        // The loader takes a stage by its catalog index, so Hop has to be in the list before
        // Take(0, ...). The loader and the driver share the one Level instance.
        var catalog = new StageCatalog();
        catalog.Stages.Add(Hop);
        var stages = new StageLoader(catalog);
        var level = new Level(Hop);
        stages.Take(0, level);
        var mixer = new Mixer();
        var run = new RunDriver(new SongClock(mixer, () => 0), new QuietRunEvents(), () => 0);
        run.Load(level);
        run.Practice = practice;
        var route = new Replay();
        route.SetInput(Solver.Solve(level, false, 0, false).Route);
        // The solved route supplies the input, which is why the loop below passes false for every
        // flag of Play.
        run.SetAutoReplay(route);
        run.BeginAttempt();
        run.StartClock(0);
        // One frame of audio: at 44100 samples a second, 735 samples. Rendering it before Play
        // moves the audio clock by the same 1/60 s that Play is told has passed, so the two keep
        // step.
        var buffer = new float[Mixer.Rate / 60];
        // The cap is 1800 frames, 30 s of play; a route that never wins then fails the assertion
        // below instead of looping for ever.
        for (int frame = 0; frame < 60 * 30 && !run.State.Won; frame++)
        {
            mixer.Render(buffer);
            run.Play(1 / 60.0, false, false, false);
        }
        Assert.True(run.State.Won);
        return (run, stages);
    }

    [Theory]
    [InlineData("real")]
    [InlineData("practice")]
    [InlineData("capture")]
    public void OnlyARealRunIsRecordedPaidGhostedAndRankedButEveryClearHasItsStars(string how)
    {
        using var data = new DataFolderScope();
        (RunDriver run, StageLoader stages) = ClearedRun(how == "practice");
        // The replay is passed as a delegate, so it is built from the finished run only when asked
        // for.
        var clear = new StageClear(run, stages, () => run.BuildReplay("bix", Look.None, 0));
        int rankChanges = 0;
        clear.RankChanged += () => rankChanges++;

        // Practice was set on the run before it was played, while capture is an argument of the
        // recording itself; the theory covers both ways in.
        clear.Record(capturing: how == "capture");

        // True for one case of three. Comparing each result with it checks presence for the real
        // run and absence for the other two.
        bool real = how == "real";
        Assert.Equal(Progress.StarsFor(run.Score.Accuracy), clear.Stars);
        Assert.InRange(clear.Stars, 1, 3);
        Assert.Equal(real, Progress.Cleared(Hop));
        Assert.Equal(real, clear.NewBest);
        Assert.Equal(real, clear.Coins.Length > 0);
        Assert.Equal(real, File.Exists(Ghosts.PathOf(Hop)));
        // The boards answer a real run at once here (no server configured): the note says the rank.
        Assert.Equal(real, rankChanges > 0);
        Assert.Equal(real, clear.RankNote.Contains('#', StringComparison.Ordinal));
    }

    [Fact]
    public void TheFirstClearsBonusIsPaidOnceAndTheSameScoreAgainIsNoNewBest()
    {
        using var data = new DataFolderScope();
        (RunDriver run, StageLoader stages) = ClearedRun(false);
        var clear = new StageClear(run, stages, () => run.BuildReplay("bix", Look.None, 0));
        clear.Record(false);
        Assert.EndsWith("first clear bonus", clear.Coins.Split('\n')[0], StringComparison.Ordinal);
        // Read after the first recording, so the balance already holds the first payment and its
        // bonus.
        int coins = Wardrobe.Coins;
        clear.Record(false);
        Assert.False(clear.NewBest);
        // The bonus is paid once; the plain payment again.
        Assert.DoesNotContain("first clear bonus", clear.Coins, StringComparison.Ordinal);
        Assert.Equal(coins + Wardrobe.ForClear(run.Score, clear.Stars, false).Coins, Wardrobe.Coins);
    }

    /// <summary>The offline boards, refusing every run the way the server does, with where the runs part.</summary>
    private sealed class RefusingBoards(string? parting) : ILeaderboardService
    {
        private readonly MockLeaderboard _mock = new();
        public SyncTrail? Trail;

        public PeriodInfo Current(PeriodKind kind) => _mock.Current(kind);
        public void Top(string stageId, PeriodKind kind, string? country, int limit, Action<LeaderboardPage> done) => _mock.Top(stageId, kind, country, limit, done);
        public void Countries(string stageId, PeriodKind kind, Action<List<CountryEntry>> done) => _mock.Countries(stageId, kind, done);
        public void Friends(string stageId, PeriodKind kind, Action<LeaderboardPage> done) => _mock.Friends(stageId, kind, done);
        public void LastChampion(string stageId, PeriodKind kind, Action<ChampionInfo?> done) => _mock.LastChampion(stageId, kind, done);
        public void FetchRun(string runId, Action<string?> done) => done(null);
        /// <summary>
        /// Drops to a null trail, so a clear submitted through this overload would fail the test's
        /// NotNull check on Trail.
        /// </summary>
        public void Submit(LevelDef stage, Replay run, Action<SubmitResult> done) => Submit(stage, run, null, done);

        public void Submit(LevelDef stage, Replay run, SyncTrail? trail, Action<SubmitResult> done)
        {
            Trail = trail;
            // Answers before Submit returns, so the rank note is final when Record comes back and
            // the test needs no waiting.
            done(new SubmitResult { Reason = "claimed score 1 but the run scores 0", Parting = parting });
        }
    }

    [Theory]
    [InlineData("the server's run leaves yours at 1.0 s, tile 4: Y differs")]
    [InlineData(null)]
    public void AClearGoesWithTheTrailOfItsRunAndARefusalSaysItWasNotCounted(string? parting)
    {
        using var data = new DataFolderScope();
        (RunDriver run, StageLoader stages) = ClearedRun(false);
        var clear = new StageClear(run, stages, () => run.BuildReplay("bix", Look.None, 0));
        var boards = new RefusingBoards(parting);
        // The service is static and outlives the test; the finally block restores it even when
        // Record throws.
        ILeaderboardService? before = Ranking.Service;
        Ranking.Service = boards;
        try
        {
            clear.Record(false);
        }
        finally
        {
            Ranking.Service = before;
        }
        // The note quotes the reason alone: it must read the same with a parting text and with
        // null.
        Assert.Equal("Ranking: not counted (claimed score 1 but the run scores 0)", clear.RankNote);
        Assert.NotNull(boards.Trail);
        // A trail made afresh from the same run must match the one submitted; Compare gives null
        // when it finds no difference.
        Assert.Null(SyncTrail.Compare(stages.Level, SyncTrail.Of(stages.Level, run.BuildReplay("bix", Look.None, 0)), boards.Trail));
    }
}
