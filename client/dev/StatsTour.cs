using System.Globalization;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Ui;

namespace Lumorin.Dev;

/// <summary>
/// "--shots-stats DIR": where a run went and how the player times. A clear against the "My best"
/// ghost and its Compare view; then a history of runs on a few stages, each re-run through the
/// core from the stage's route with human timing (a late lean that tightens run by run, a death
/// now and then), shown on the Stats screen with its offer to move the tap timing, and after it.
/// </summary>
public static class StatsTour
{
    /// <summary>The player's lean: every press this many ticks (12.5 ms) after the route's.</summary>
    private const int LateTicks = 3;

    public static int Run(string[] args) => TourStepper.Run(args, "--shots-stats", "the stats tour", Walk);

    private static bool Walk(TourStepper tour)
    {
        LumorinGame? game = tour.Boot();
        if (game == null)
            return false;
        Settings.Practice = false;
        Settings.RestartFromStart = false;
        Settings.InputOffsetMs = 0;
        Ghosts.Kind = GhostKind.Off;
        tour.Frames(10);

        const int stage = 0;
        game.StartStage(stage);
        Replay? route = OnTheBeat(game.Level);
        if (route == null)
        {
            Log.Error("stats tour: the first stage cannot be cleared");
            return false;
        }
        List<int> presses = Presses(route);
        var random = new Random(30);
        History(game, random);
        // The ghost: an earlier clear, a little loose. Mine: a tighter one with a few slips.
        Replay ghost = Clearing(game.Level, presses, random, 8) ?? route;
        Replay mine = Clearing(game.Level, presses, random, 6) ?? route;
        if (!Play(tour, game, stage, ghost))
            return false;
        Ghosts.Kind = GhostKind.MyBest;
        if (!Play(tour, game, stage, mine))
            return false;
        tour.Frames(50);
        tour.Shot("01-clear-compare");
        if (game.ClearOpen?.Root.FindDeep("Compare")?.GetComponent<Button>()?.OnClick is not { } compare)
        {
            Log.Error("stats tour: the clear offers no comparison with the ghost");
            return false;
        }
        compare();
        tour.Frames(20);
        tour.Shot("02-compare");
        Ghosts.Kind = GhostKind.Off;
        game.SetAutoReplay(null);

        game.ShowTitle();
        tour.Frames(40);
        tour.Shot("03-title-stats");
        game.ShowStats();
        tour.Frames(20);
        tour.Shot("04-stats");
        StatsScreen? stats = game.StatsOpen;
        if (stats?.Offer == null)
            Log.Warn("stats tour: the timing offers no move of the tap timing");
        stats?.AcceptOffer();
        tour.Frames(20);
        tour.Shot("05-stats-timing-moved");
        game.ShowTitle();
        tour.Frames(5);
        return true;
    }

    /// <summary>Plays a replay as the player until the clear screen opens.</summary>
    private static bool Play(TourStepper tour, LumorinGame game, int stage, Replay replay)
    {
        game.StartStage(stage);
        game.SetAutoReplay(replay);
        if (tour.Until(() => game.ClearOpen != null, 60 * 60 * 5))
            return true;
        Log.Error("stats tour: a run that clears in the core did not clear in the game");
        return false;
    }

    /// <summary>A route whose take-offs fall on the beat where the stage has one, else the best clear: what a player aims at.</summary>
    private static Replay? OnTheBeat(Level level)
    {
        Solver.Result r = Solver.Solve(level, false, 0, true);
        if (!r.Clearable)
            return TourRoutes.Clear(level, perfect: true);
        var replay = new Replay();
        replay.SetInput(r.Route);
        return replay;
    }

    /// <summary>The route's presses, one tick each.</summary>
    private static List<int> Presses(Replay route)
    {
        var ticks = new List<int>();
        for (int i = 0; i < route.Starts.Count; i++)
            ticks.Add(route.Starts[i]);
        return ticks;
    }

    /// <summary>The presses moved late by the player's lean and up to <paramref name="spread"/> ticks either way.</summary>
    private static Replay Human(Level level, List<int> presses, Random random, int spread)
    {
        var replay = new Replay { StageId = level.Def.Id ?? "", StageHash = Replay.LevelHash(level.Def) };
        replay.SetInput(presses.Select(t => Math.Max(1, t + LateTicks + random.Next(-spread, spread + 1))));
        replay.ClaimedScore = ReplayCheck.Run(level, replay).Score;
        return replay;
    }

    /// <summary>A human run that clears, from a few tries; null when none did.</summary>
    private static Replay? Clearing(Level level, List<int> presses, Random random, int spread)
    {
        for (int i = 0; i < 40; i++)
        {
            Replay r = Human(level, presses, random, spread);
            if (ReplayCheck.Run(level, r).Won)
                return r;
        }
        return null;
    }

    /// <summary>
    /// Some weeks of play on the first stages, newest last: each run re-run through the core, its
    /// judged presses and its result kept as the game keeps a finished attempt's.
    /// </summary>
    private static void History(LumorinGame game, Random random)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        int[] runsPerStage = [46, 27, 12];
        for (int s = runsPerStage.Length - 1; s >= 0; s--)
        {
            if (s >= game.Catalog.Stages.Count)
                continue;
            var level = new Level(game.Catalog.Stages[s]);
            if (OnTheBeat(level) is not { } route)
                continue;
            List<int> presses = Presses(route);
            int n = runsPerStage[s];
            for (int i = 0; i < n; i++)
            {
                // Loose at first, tighter with practice.
                int spread = 9 - 6 * i / Math.Max(1, n - 1);
                Replay r = Human(level, presses, random, spread);
                ReplayCheck.Result result = ReplayCheck.Run(level, r);
                foreach (ReplayCheck.Judged j in result.Jumps)
                    game.Stats.Pressed(j.OffsetMs, Settings.InputOffsetMs);
                int percent = result.Won ? 100 : (int)Math.Clamp(level.XAt(result.FinishTick) * 100 / (level.Width * Fx.One), 0, 100);
                long at = now - (long)(n - i) * 3 * 3600 - s * 600;
                game.Stats.AttemptEnded(level.Def.Id ?? "", new RunStat(at, result.Won, percent, result.Score, result.Accuracy, result.Jumps.Count));
            }
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "stats tour: {0} presses and {1} stages kept", game.Stats.Presses.Count, game.Stats.Stages.Count));
    }
}
