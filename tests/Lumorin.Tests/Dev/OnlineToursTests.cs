using Lumorin.Dev;
using Lumorin.Engine;
using Lumorin.Engine.Images;
using Lumorin.Engine.Ui;
using Lumorin.Online;
using Lumorin.Ui;

namespace Lumorin.Tests.Dev;

/// <summary>
/// The tours that show the online game play it against a server of their own, so that no picture
/// holds online data (friends, photos) under an offline note ("Friends come with the online ranking.").
/// </summary>
[Collection("Window")]
public class OnlineToursTests
{
    [WindowTheory]
    [InlineData("--shots-friends", "01-ranking-friends-view", "02-friends-list", "03-friends-armed-remove", "04-invite-link")]
    [InlineData("--shots-profile", "01-profile-photo", "02-ranking-photo-rows", "03-ranking-report-chip", "04-ranking-my-profile", "05-profile-country-list")]
    public void TheTourIsPlayedOnlineAndNoPictureShowsAnOfflineNote(string flag, params string[] stops)
    {
        using var dir = new TempFolder("lumorin-online-tour-");
        using var data = new DataFolderScope(dir.File("data"));
        string shots = dir.File("shots");
        Backend.Reset();
        var lines = new List<string>();
        void Listen(LogLevel _, string line)
        {
            lock (lines)
                lines.Add(line);
        }
        Log.Written += Listen;
        int code;
        try
        {
            code = Program.Main([flag, shots, "--window", "640x360"]);
        }
        finally
        {
            Log.Written -= Listen;
        }
        Assert.Equal(0, code);
        Assert.Contains(lines, l => l.Contains("online, against its own server at http://127.0.0.1:", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("offline note", StringComparison.Ordinal));
        foreach (string stop in stops)
            Assert.Equal((640, 360), RgbaImage.Decode(File.ReadAllBytes(Path.Combine(shots, stop + ".png"))) is var img ? (img.Width, img.Height) : default);
        // The tour's sign-in went to a folder of its own.
        Assert.Equal("", Engine.Storage.Prefs.GetString(FirebaseAuthRest.UidKey));
    }

    // What the check catches: the offline friends and profile screens carry their offline notes.
    [Fact]
    public void TheOnlineToursCheckFindsTheOfflineNotes()
    {
        using var data = new DataFolderScope();
        Backend.Reset();
        var sys = new UiSystem();
        sys.SetScreen(1920, 1080);
        var friends = new FriendsScreen(sys.Root, null, null);
        Assert.Contains(FriendsApi.OfflineText, OnlineTour.OfflineNoteShown(sys.Root));
        friends.Close();
        var profile = new ProfileScreen(sys.Root, null, null);
        Assert.Contains(ProfileScreen.PhotosOffline, OnlineTour.OfflineNoteShown(profile.Root));
        profile.Close();
        Assert.Null(OnlineTour.OfflineNoteShown(sys.Root));
    }
}
