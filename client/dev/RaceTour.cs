using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Game;
using Lumorin.Online;

namespace Lumorin.Dev;

/// <summary>
/// "--shots-race DIR": the races around a stage, from a clear the tour makes itself: the clear
/// with its two rank lines, the race card on the title, the HUD racing a ghost towards a target,
/// and the ranking screen's four views in both periods, the champion card beside the weekly ones.
/// Uses the boards the game is configured for (the offline ones without a backend).
/// </summary>
public static class RaceTour
{
    public static readonly string[] Views = ["world", "country", "friends", "countries"];
    public static readonly string[] Periods = ["weekly", "monthly"];

    public static int Run(string[] args) => TourStepper.Run(args, "--shots-race", "the race tour", Walk);

    private static bool Walk(TourStepper tour)
    {
        // The clear ranks the run; its lines fill in once the boards answer.
        const int stage = 0;
        if (tour.ClearFirstStage("race tour", perfect: false) is not { } cleared)
            return false;
        (LumorinGame game, Replay route) = cleared;
        if (!tour.Until(() => game.ClearOpen?.RankBig.Length > 0, 60 * 20))
            Log.Warn("race tour: the clear's rank did not arrive");
        tour.Frames(50);
        tour.Shot("01-clear-ranks");

        game.SetAutoReplay(null);
        game.ShowTitle();
        tour.Frames(40);
        tour.Shot("02-title-race-card");

        // The rival's ghost where the boards keep runs, else the player's own; the ladder's next
        // target on the HUD. The runner takes every jump on the beat, the ghost of the earlier clear
        // a little off it: the picture is taken where the two are apart.
        Replay perfect = TourRoutes.Clear(game.Level, perfect: true) ?? route;
        Ghosts.Kind = GhostKind.Rival;
        game.StartStage(stage);
        game.SetAutoReplay(perfect);
        if (!tour.Until(() => game.Targets.Ghost != null, 60 * 2))
        {
            Ghosts.Kind = GhostKind.MyBest;
            game.StartStage(stage);
            game.SetAutoReplay(perfect);
        }
        GhostRun? ghost = game.Targets.Ghost;
        if (ghost == null)
            Log.Warn("race tour: no ghost after a clean clear");
        else
            tour.Until(() => game.CurrentMode != LumorinGame.Mode.Playing
                || (game.State.Percent(game.Level) >= 8 && Math.Abs(ghost.At(game.State.Tick).Y - game.State.Y) > Fx.One / 2), 60 * 60);
        tour.Frames(2);
        tour.Shot("03-hud-target-ghost");
        Ghosts.Kind = GhostKind.Off;
        game.SetAutoReplay(null);

        game.ShowTitle();
        tour.Frames(5);
        game.ShowRanking(stage);
        for (int p = 0; p < Periods.Length; p++)
        {
            for (int v = 0; v < Views.Length; v++)
            {
                game.RankingOpen?.SetPeriod(p);
                game.RankingOpen?.SetTab(v);
                tour.Frames(20);
                tour.Shot(Stop(p, v));
            }
        }

        game.ShowTitle();
        tour.Frames(5);
        return true;
    }

    public static string Stop(int period, int view) =>
        (4 + period * Views.Length + view).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "-ranking-" + Periods[period] + "-" + Views[view];
}
