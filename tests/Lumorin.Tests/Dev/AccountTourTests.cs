/*
 * Runs the account tour through Program.Main into a temporary folder, then decodes the picture
 * saved for each stop and hashes its pixels. Two stops with identical pixels would add the same
 * hash, leaving the set smaller than the list of stops.
 */
using Lumorin.Dev;
using Lumorin.Engine.Images;
using Lumorin.Engine.Storage;

namespace Lumorin.Tests.Dev;

/// <summary>The account tour in a real window: every stop a real, distinct picture, and no made-up sign-in left behind.</summary>
[Collection("Window")]
public class AccountTourTests
{
    [WindowFact]
    public void TheTourSavesEveryStopAndForgetsItsSignIn()
    {
        using var dir = new TempFolder("lumorin-account-");
        // Declared after the temporary folder, so it is disposed first: the data folder scope ends
        // before the folder holding it goes.
        using var data = new DataFolderScope(dir.File("data"));
        string shots = dir.File("shots");
        Lumorin.Online.Backend.Reset();
        try
        {
            Assert.Equal(0, Program.Main(["--shots-account", shots, "--window", "640x360"]));
            var seen = new HashSet<string>();
            foreach (string stop in AccountTour.Stops)
            {
                RgbaImage img = RgbaImage.Decode(File.ReadAllBytes(Path.Combine(shots, stop + ".png")));
                Assert.Equal((640, 360), (img.Width, img.Height));
                seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(img.Pixels)));
            }
            Assert.Equal(AccountTour.Stops.Length, seen.Count);
            // Read while the data folder scope is still open.
            Assert.Equal(("", 0), (Prefs.GetString("auth.uid"), Prefs.GetInt("auth.google")));
            Assert.False(Lumorin.Online.CrashReporter.Available);
        }
        finally
        {
            Lumorin.Online.Backend.Reset();
        }
    }
}
