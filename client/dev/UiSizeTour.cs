using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Ui;

namespace Lumorin.Dev;

/// <summary>
/// "--shots-ui-size DIR": the screens that are rearranged for a large UI size, at the UI size the
/// tour is given (150 % unless "--ui-size" says otherwise): the settings at the top and scrolled
/// to their end, a Perfect on the HUD, the pause screen and the clear.
/// </summary>
public static class UiSizeTour
{
    public const string Flag = "--shots-ui-size";

    public static int Run(string[] args) =>
        TourStepper.Run(args.Contains(TourStepper.UiSizeFlag) ? args : [.. args, TourStepper.UiSizeFlag, "150"], Flag, "the UI size tour", Walk);

    private static bool Walk(TourStepper tour)
    {
        LumorinGame? game = tour.Boot();
        if (game == null)
            return false;
        tour.Frames(30);
        game.ShowSettings();
        tour.Frames(20);
        tour.Shot("01-settings");
        var settings = game.Screens.Find<SettingsScreen>()!;
        ScrollToEnd(settings.Root.FindDeep("Rows")!);
        tour.Frames(20);
        tour.Shot("02-settings-end");
        game.ShowTitle();

        Settings.Practice = false;
        game.StartStage(game.StageIndex);
        Replay? route = TourRoutes.Clear(game.Level, perfect: true);
        if (route == null)
        {
            Log.Error("UI size tour: the first stage cannot be cleared");
            return false;
        }
        game.SetAutoReplay(route);
        if (!tour.Until(() => game.Score.Perfect > 0 || game.CurrentMode != LumorinGame.Mode.Playing, 240 * 60))
            Log.Warn("UI size tour: no Perfect on the route");
        tour.Frames(4);
        tour.Shot("03-perfect");
        tour.Frames(60);
        game.Pause();
        tour.Frames(10);
        tour.Shot("04-pause");
        game.Resume();
        tour.Until(() => game.ClearOpen != null, 60 * 60 * 5);
        tour.Frames(60);
        tour.Shot("05-clear");
        game.SetAutoReplay(null);
        game.GoHome();
        return true;
    }

    private static void ScrollToEnd(UiNode viewport)
    {
        RectTransform content = viewport.GetComponent<ScrollView>()!.Content!;
        float range = MathF.Max(0, content.Size.Y - viewport.Rect.Size.Y);
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, range);
    }
}
