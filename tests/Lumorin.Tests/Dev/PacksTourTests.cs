using Lumorin.Engine;
using Lumorin.Engine.Images;

namespace Lumorin.Tests.Dev;

/// <summary>The packs tour in a real window: three distinct pictures, and the player's own data folder untouched.</summary>
[Collection("Window")]
public class PacksTourTests
{
    [WindowFact]
    public void TheTourSavesTheDownloadCardTheDownloadAndTheInstalledPack()
    {
        using var dir = new TempFolder("lumorin-packs-");
        using var data = new DataFolderScope(dir.File("data"));
        string shots = dir.File("shots");
        Lumorin.Online.Backend.Reset();
        Assert.Equal(0, Program.Main(["--shots-packs", shots, "--window", "640x360"]));
        string[] stops = ["01-pack-download-card", "02-pack-downloading", "03-pack-installed"];
        var seen = new HashSet<string>();
        foreach (string stop in stops)
        {
            RgbaImage img = RgbaImage.Decode(File.ReadAllBytes(Path.Combine(shots, stop + ".png")));
            Assert.Equal((640, 360), (img.Width, img.Height));
            seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(img.Pixels)));
        }
        Assert.Equal(stops.Length, seen.Count);
        // The tour's pack went to a folder of its own.
        Assert.Equal(dir.File("data"), AppData.Folder);
        Assert.False(Directory.Exists(Path.Combine(AppData.Folder, "packs", "files")));
    }
}
