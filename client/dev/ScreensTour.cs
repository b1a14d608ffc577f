using Lumorin.Core;
using Lumorin.Engine.Storage;
using Lumorin.Game;
using Lumorin.Ui;

namespace Lumorin.Dev;

/// <summary>
/// "--shots-screens DIR": the progression screens as a player meets them: the title with the
/// day's challenge, the wardrobe with a pet and an outfit worn, the characters, the settings with
/// the tap-along open, and a run in the full look.
/// </summary>
public static class ScreensTour
{
    public static int Run(string[] args) => TourStepper.Run(args, "--shots-screens", "the screens tour", Walk);

    private static bool Walk(TourStepper tour)
    {
        LumorinGame? game = tour.Boot();
        if (game == null)
            return false;
        // A player some way in: coins to spend and two stages cleared, so two more characters are free.
        Prefs.SetInt("coins", 2400);
        for (int i = 0; i < Math.Min(2, game.Catalog.Stages.Count); i++)
            Progress.RecordClear(game.Catalog.Stages[i], 1000, 3);
        Prefs.Save();
        game.ShowTitle();
        tour.Frames(40);
        tour.Shot("01-title-daily");

        game.ShowWardrobe();
        var wardrobe = game.Screens.Find<WardrobeScreen>()!;
        wardrobe.Focus(Wardrobe.ById("chirp"));
        wardrobe.Act();
        wardrobe.ShowTab(CosmeticSlot.Head);
        wardrobe.Focus(Wardrobe.ById("wizardHat"));
        wardrobe.Act();
        wardrobe.ShowTab(CosmeticSlot.Face);
        wardrobe.Focus(Wardrobe.ById("starShades"));
        tour.Frames(20);
        tour.Shot("02-wardrobe");

        game.ShowCharacters();
        var characters = game.Screens.Find<CharacterScreen>()!;
        characters.Pick(Characters.ById("moppo"));
        characters.Focus(Characters.ById("twinkit"));
        tour.Frames(52);
        tour.Shot("03-characters");

        game.ShowSettings();
        var settings = game.Screens.Find<SettingsScreen>()!;
        settings.OpenCalibration();
        tour.Frames(80);
        tour.Shot("04-settings-tap-along");
        game.ShowTitle();

        Wardrobe.Buy(Wardrobe.ById("scarf")!);
        Wardrobe.Buy(Wardrobe.ById("roundGlasses")!);
        game.ApplyLook(Look.Current());
        tour.Frames(20);
        tour.Shot("05-title-dressed");
        int stage = game.StageIndex;
        game.StartStage(stage);
        Replay? route = TourRoutes.Clear(game.Level, perfect: true);
        game.SetAutoReplay(route);
        tour.Frames(170);
        tour.Shot("06-run-dressed");
        game.SetAutoReplay(null);
        game.GoHome();
        return true;
    }
}
