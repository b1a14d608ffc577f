using Lumorin.Engine.Storage;
using Lumorin.Game;
using Lumorin.Online;
using Lumorin.Ui;

namespace Lumorin.Dev;

/// <summary>
/// "--shots-account DIR": the settings with their top-right buttons and the player id, the account
/// screen for a guest and for a player signed in with Google, and the report screen with a category
/// picked and a text typed, then sent. Without a backend the tour stands one up on a port where
/// nothing answers, so the online buttons exist and the report waits in the queue.
/// </summary>
public static class AccountTour
{
    public static readonly string[] Stops =
    [
        "01-settings-top-buttons", "02-account-guest", "03-account-google", "04-report-filled", "05-report-sent",
    ];

    private static readonly string[] TourKeys = ["auth.google", "auth.googleLabel"];

    public static int Run(string[] args) => TourStepper.Run(args, "--shots-account", "the account tour", Walk);

    private static bool Walk(TourStepper tour)
    {
        if (Backend.Config == null)
            Backend.Reset(new BackendConfig { ApiKey = "tour", ApiUrl = "http://127.0.0.1:9", IdentityUrl = "http://127.0.0.1:9", GoogleClientId = "tour" });
        bool madeUid = Prefs.GetString(FirebaseAuthRest.UidKey).Length == 0;
        if (madeUid)
            Prefs.SetString(FirebaseAuthRest.UidKey, "Q7m2tour4XbH1pLw9sKd0ZcE3vR8");
        try
        {
            return WalkScreens(tour);
        }
        finally
        {
            // The tour's sign-in is for the pictures only.
            foreach (string k in TourKeys)
                Prefs.Delete(k);
            if (madeUid)
                Prefs.Delete(FirebaseAuthRest.UidKey);
            Prefs.Save();
        }
    }

    private static bool WalkScreens(TourStepper tour)
    {
        LumorinGame? game = tour.Boot();
        if (game == null)
            return false;
        tour.Frames(10);
        game.ShowSettings();
        tour.Frames(20);
        SettingsScreen? settings = game.Screens.Find<SettingsScreen>();
        if (settings == null)
            return false;
        tour.Shot(Stops[0]);

        if (settings.Root.FindDeep("Account") == null || settings.Root.FindDeep("Report") == null)
            return false;
        settings.OpenAccount();
        tour.Frames(10);
        tour.Shot(Stops[1]);

        Prefs.SetInt("auth.google", 1);
        Prefs.SetString("auth.googleLabel", "mira.kowalski@example.com");
        settings.OpenAccount();
        tour.Frames(10);
        tour.Shot(Stops[2]);

        ReportScreen screen = settings.OpenReport();
        tour.Frames(5);
        screen.Pick(1);
        screen.Input.Text = "On Neon Steps the beat after the second ring feels late by a hair, and the jump there lands early.";
        tour.Frames(10);
        tour.Shot(Stops[3]);

        screen.Send();
        tour.Until(() => screen.Sent, 60 * 20);
        tour.Frames(10);
        tour.Shot(Stops[4]);
        game.ShowTitle();
        tour.Frames(5);
        return true;
    }
}
