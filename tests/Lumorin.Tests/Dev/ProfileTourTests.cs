using Lumorin.Engine.Images;

namespace Lumorin.Tests.Dev;

/// <summary>The profile tour in a real window: every stop saved, the painted photo on the big avatar, the player's data untouched.</summary>
[Collection("Window")]
public class ProfileTourTests
{
    [WindowFact]
    public void TheTourShowsThePhotoAvatarsAndLeavesThePlayersDataAlone()
    {
        using var dir = new TempFolder("lumorin-profile-");
        using var data = new DataFolderScope(dir.File("data"));
        string shots = dir.File("shots");
        Lumorin.Online.Backend.Reset();
        Assert.Equal(0, Program.Main(["--shots-profile", shots, "--window", "640x360"]));
        string[] stops = ["01-profile-photo", "02-ranking-photo-rows", "03-ranking-report-chip", "04-ranking-my-profile"];
        var seen = new List<string>();
        foreach (string stop in stops)
        {
            RgbaImage img = RgbaImage.Decode(File.ReadAllBytes(Path.Combine(shots, stop + ".png")));
            Assert.Equal((640, 360), (img.Width, img.Height));
            seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(img.Pixels)));
        }
        // Every stop shows something new, except that the profile opened from the ranking is the
        // same opaque page as the one opened first: nothing of the ranking shows through it.
        Assert.Equal(3, seen.Distinct().Count());
        Assert.Equal(seen[0], seen[3]);

        // The big avatar (320 units from (150, 190) at a third of 1080p) shows the painted sky near its top.
        RgbaImage profile = RgbaImage.Decode(File.ReadAllBytes(Path.Combine(shots, "01-profile-photo.png")));
        int i = (78 * profile.Width + 103) * 4;
        (int r, int b) = (profile.Pixels[i], profile.Pixels[i + 2]);
        Assert.True(b > 170 && b > r + 60, $"sky pixel is ({r}, {b})");
        Assert.False(File.Exists(Path.Combine(data.Path, Lumorin.Online.ProfilePhotos.OwnFile)));
    }
}
