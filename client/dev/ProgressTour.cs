using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Game;

namespace Lumorin.Dev;

/// <summary>
/// "--shots-progress DIR": the way a stage is played through and what comes after it: a clean
/// clear's results, the "My best" ghost beside the runner, a continue in the middle of its run-up,
/// practice with a placed checkpoint and its clear, and the stage list at both ends.
/// </summary>
public static class ProgressTour
{
    public static int Run(string[] args) => TourStepper.Run(args, "--shots-progress", "the progression tour", Walk);

    private static bool Walk(TourStepper tour)
    {
        // A clean clear: its results, and its run kept as the ghost.
        const int stage = 0;
        if (tour.ClearFirstStage("progression tour", perfect: true) is not { } cleared)
            return false;
        (LumorinGame game, Replay route) = cleared;
        tour.Frames(50);
        tour.Shot("01-clear");

        // The ghost jumps the first obstacle while the live runner, pressing nothing, stays down.
        Ghosts.Kind = GhostKind.MyBest;
        game.StartStage(stage);
        game.SetAutoReplay(new Replay());
        GhostRun? ghost = game.Targets.Ghost;
        if (ghost == null)
            Log.Warn("progression tour: no ghost after a clean clear");
        else
            tour.Until(() => game.CurrentMode != LumorinGame.Mode.Playing
                || ghost.At(game.State.Tick).Y - game.State.Y > 3 * Fx.One / 2, 60 * 60);
        tour.Frames(2);
        tour.Shot("02-my-best-ghost");
        Ghosts.Kind = GhostKind.Off;

        // On the route past the first checkpoint, then no input into the next obstacle: the
        // continue replays the two seconds before the checkpoint.
        game.StartStage(stage);
        game.SetAutoReplay(route);
        tour.Until(() => game.Run.Checkpoints.Count > 0 || game.CurrentMode != LumorinGame.Mode.Playing, 60 * 60 * 2);
        game.SetAutoReplay(new Replay());
        tour.Until(() => game.CurrentMode == LumorinGame.Mode.Dying, 60 * 60);
        tour.Until(() => game.CurrentMode == LumorinGame.Mode.Playing, 60 * 2);
        tour.Frames(50);
        tour.Shot("03-continue-run-up");
        game.SetAutoReplay(route);
        tour.Until(() => game.ClearOpen != null, 60 * 60 * 5);
        tour.Frames(50);
        tour.Shot("04-clear-after-continue");

        // Practice: a checkpoint placed by hand, then the practice clear.
        Settings.Practice = true;
        game.StartStage(stage);
        game.SetAutoReplay(route);
        tour.Until(() => game.State.Percent(game.Level) >= 12 && game.State.Grounded, 60 * 60);
        game.PlaceCheckpoint();
        tour.Frames(40);
        tour.Shot("05-practice-checkpoint");
        tour.Until(() => game.ClearOpen != null, 60 * 60 * 5);
        tour.Frames(50);
        tour.Shot("06-practice-clear");
        Settings.Practice = false;

        // The stage list, at its start and scrolled to its end.
        game.ShowSelect();
        tour.Frames(30);
        tour.Shot("07-select-first");
        game.SelectOpen?.ScrollTo(game.Catalog.BundledCount);
        tour.Frames(30);
        tour.Shot("08-select-last");

        game.SetAutoReplay(null);
        game.ShowTitle();
        tour.Frames(5);
        return true;
    }
}
