/*
 * Runs the community tour through the game's own flag and checks the nine pictures it leaves. The
 * data folder is redirected into a temporary one first, so what the tour stores can be looked for
 * there afterwards. Each picture must decode at the window's size and differ from the others.
 */
using Lumorin.Engine;
using Lumorin.Engine.Images;

namespace Lumorin.Tests.Dev;

/// <summary>The community tour in a real window: every picture taken and distinct, and the player's own data folder untouched.</summary>
[Collection("Window")]
public class CommunityTourTests
{
    [WindowFact]
    public void TheTourSavesTheTabUnderEachSortADownloadAndThePublishVerdicts()
    {
        using var dir = new TempFolder("lumorin-community-tour-");
        // Declared after the temporary folder, so it is disposed first, while that folder still
        // exists.
        using var data = new DataFolderScope(dir.File("data"));
        string shots = dir.File("shots");
        Lumorin.Online.Backend.Reset();
        Assert.Equal(0, Program.Main(["--shots-community", shots, "--window", "640x360"]));
        string[] stops =
        [
            "01-community-new", "02-community-most-liked", "03-community-downloading", "04-community-installed", "05-community-liked-report-asks",
            "06-community-second-page", "07-editor-publish-refused", "08-editor-publish-accepted", "09-community-published",
        ];
        var seen = new HashSet<string>();
        foreach (string stop in stops)
        {
            RgbaImage img = RgbaImage.Decode(File.ReadAllBytes(Path.Combine(shots, stop + ".png")));
            Assert.Equal((640, 360), (img.Width, img.Height));
            // Hashes the pixels, not the file. A repeated picture adds nothing to the set, so two
            // equal stops leave 8 entries against 9 names.
            seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(img.Pixels)));
        }
        Assert.Equal(stops.Length, seen.Count);
        // The folder setting must be back at the test's own, with no packs left in it by the tour.
        Assert.Equal(dir.File("data"), AppData.Folder);
        Assert.False(Directory.Exists(Path.Combine(AppData.Folder, "packs")));
    }
}
