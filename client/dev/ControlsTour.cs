using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Controls;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Ui;

namespace Lumorin.Dev;

/// <summary>
/// "--shots-controls DIR": the run's aids and the keys: the beat guide's marks on a fresh
/// profile's first stage, the count-in of a lead-in after a pause, the settings with the beat
/// guide row, and the controls screen at rest, waiting for a key and refusing one that is taken.
/// </summary>
public static class ControlsTour
{
    public static int Run(string[] args) => TourStepper.Run(args, "--shots-controls", "the controls tour", Walk);

    private static bool Walk(TourStepper tour)
    {
        LumorinGame? game = tour.Boot();
        if (game == null)
            return false;
        Settings.Practice = false;
        Ghosts.Kind = GhostKind.Off;
        // A player past the first-run hint: the pictures are of the guide, not of the hint over it.
        FirstRunHint.Done();
        tour.Frames(10);
        game.StartStage(0);
        Replay? route = TourRoutes.Clear(game.Level, perfect: true);
        if (route == null)
        {
            Log.Error("controls tour: the first stage cannot be cleared");
            return false;
        }
        game.SetAutoReplay(route);
        tour.Frames(200);
        tour.Shot("01-beat-guide");

        // Paused and resumed: the two seconds before replay, and the last beats are counted in.
        game.Pause();
        tour.Frames(20);
        game.Resume();
        tour.Until(() => game.Run.CountIn >= 2 || !game.Run.InLeadIn, 60 * 3);
        tour.Shot("02-lead-in-count");
        game.SetAutoReplay(null);
        game.GoHome();

        game.ShowSettings();
        var settings = game.Screens.Find<SettingsScreen>()!;
        Settings.BeatGuide = Settings.BeatGuideMarksAndClick;
        settings.Refresh();
        tour.Frames(30);
        tour.Shot("03-settings-beat-guide");

        settings.Root.FindDeep("Controls")!.GetComponent<Button>()!.OnClick!();
        var controls = game.Screens.Find<ControlsScreen>()!;
        tour.Frames(30);
        tour.Shot("04-controls");
        controls.Listen(1);
        tour.Frames(5);
        tour.Shot("05-controls-waiting");
        controls.Press(Key.C);
        tour.Frames(5);
        tour.Shot("06-controls-refused");
        game.ShowTitle();
        return true;
    }
}
