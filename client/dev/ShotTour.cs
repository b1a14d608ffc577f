using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Game;

namespace Lumorin.Dev;

/// <summary>
/// "--shots DIR": walks the game as a player would see it and saves a picture of each stop: the
/// title, a Perfect on the solver's route, the pause screen, the clear, a death, the title again.
/// </summary>
public static class ShotTour
{
    public static int Run(string[] args) => TourStepper.Run(args, "--shots", "the screenshot tour", Walk);

    private static bool Walk(TourStepper tour)
    {
        LumorinGame? game = tour.Boot();
        if (game == null)
            return false;
        tour.Frames(45);
        tour.Shot("01-title");

        int stage = game.StageIndex;
        game.StartStage(stage);
        Replay? route = TourRoutes.Clear(game.Level, perfect: true);
        if (route == null)
        {
            Log.Error("screenshot tour: the first stage cannot be cleared");
            return false;
        }
        game.SetAutoReplay(route);
        if (!tour.Until(() => game.Score.Perfect > 0 || game.CurrentMode != LumorinGame.Mode.Playing, 240 * 60))
            Log.Warn("screenshot tour: no Perfect on the route");
        tour.Frames(4);
        tour.Shot("02-perfect");
        tour.Frames(90);
        tour.Shot("03-running");
        game.Pause();
        tour.Frames(10);
        tour.Shot("04-pause");
        game.Resume();
        tour.Until(() => game.CurrentMode == LumorinGame.Mode.Cleared, 60 * 60 * 5);
        tour.Frames(20);
        tour.Shot("05-clear");

        // A second attempt with no input runs into the first obstacle.
        game.StartStage(stage);
        game.SetAutoReplay(new Replay());
        tour.Until(() => game.CurrentMode == LumorinGame.Mode.Dying, 60 * 60);
        tour.Frames(6);
        tour.Shot("06-death");
        game.SetAutoReplay(null);
        game.GoHome();
        tour.Frames(30);
        tour.Shot("07-title-again");
        return true;
    }
}
