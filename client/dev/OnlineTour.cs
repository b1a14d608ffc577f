using Lumorin.Engine;
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;
using Lumorin.Online;
using Lumorin.Ui;

namespace Lumorin.Dev;

/// <summary>
/// A tour played online against a <see cref="TourServer"/> of its own, in a data folder of its
/// own, so that every picture shows the online game and the player's own account and files stay
/// as they are.
/// </summary>
internal static class OnlineTour
{
    /// <param name="reset">What else keeps state across data folders (a cache), forgotten before and after.</param>
    public static int Run(string[] args, string flag, string what, Func<string, string, TourServer.Answer?> route,
        Func<TourStepper, bool> walk, Action? reset = null) =>
        Run(args, flag, what, (method, path, _) => route(method, path), walk, reset);

    /// <summary>As the other, with a route that reads the request's body.</summary>
    public static int Run(string[] args, string flag, string what, Func<string, string, byte[], TourServer.Answer?> route,
        Func<TourStepper, bool> walk, Action? reset = null)
    {
        string? before = Environment.GetEnvironmentVariable("LUMORIN_DATA");
        string data = Directory.CreateTempSubdirectory("lumorin-" + flag.TrimStart('-') + "-").FullName;
        Environment.SetEnvironmentVariable("LUMORIN_DATA", data);
        Prefs.Reopen();
        Secrets.Reopen();
        PlayerProfile.Reset();
        reset?.Invoke();
        try
        {
            using var server = new TourServer(route);
            Backend.Reset(server.Config);
            Log.Info(what + ": online, against its own server at " + server.Url);
            return TourStepper.Run(args, flag, what, tour =>
            {
                // Online pictures never carry the offline game's notes.
                tour.Check = static () => UiHost.System is { } sys ? OfflineNoteShown(sys.Root) : null;
                return walk(tour);
            });
        }
        finally
        {
            Backend.Reset();
            reset?.Invoke();
            Environment.SetEnvironmentVariable("LUMORIN_DATA", before);
            Prefs.Reopen();
            Secrets.Reopen();
            PlayerProfile.Reset();
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>What the game says only offline.</summary>
    public static readonly string[] OfflineNotes =
        [FriendsApi.OfflineText, ProfileScreen.PhotosOffline, ProfileApi.Offline, RankingScreen.OfflineRule];

    /// <summary>The first offline note shown under <paramref name="root"/>, or null.</summary>
    public static string? OfflineNoteShown(UiNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!root.ActiveInTree)
            return null;
        foreach (UiComponent c in root.Components)
        {
            if (c is Label { Tint.W: > 0 } l && Array.Find(OfflineNotes, n => l.Text.Contains(n, StringComparison.Ordinal)) is { } note)
                return "shows the offline note \"" + note + "\" while online";
        }
        foreach (UiNode child in root.Children)
        {
            if (OfflineNoteShown(child) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Frames until <paramref name="done"/> holds; the network keeps real time, so at most <paramref name="seconds"/> of it.</summary>
    public static bool Wait(TourStepper tour, Func<bool> done, double seconds = 20)
    {
        DateTime give = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < give)
        {
            tour.Frame();
            Thread.Sleep(4);
        }
        return done();
    }
}
