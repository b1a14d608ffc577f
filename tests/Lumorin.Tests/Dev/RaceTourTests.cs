/*
 * Runs the race tour through the program's own entry point, with a reset online backend and a
 * temporary data folder. The pictures are then checked as files: right names, right size, no two
 * alike and none extra. The ghost lookup comes last, while the data folder is still redirected.
 */
using Lumorin.Dev;
using Lumorin.Engine.Images;
using Lumorin.Game;

namespace Lumorin.Tests.Dev;

/// <summary>The race tour in a real window on the offline boards: every stop saved as a real, distinct picture.</summary>
[Collection("Window")]
public class RaceTourTests
{
    [WindowFact]
    public void TheTourSavesEveryStopFromTheClearItMakesItself()
    {
        using var dir = new TempFolder("lumorin-race-");
        using var data = new DataFolderScope(dir.File("data"));
        string shots = dir.File("shots");
        Lumorin.Online.Backend.Reset();
        Assert.Equal(0, Program.Main(["--shots-race", shots, "--window", "640x360"]));
        // Three fixed names plus RaceTour.Stop for p 0 to 1 and v 0 to 3, so 3 + 2 * 4 = 11 stops.
        string[] stops =
        [
            "01-clear-ranks", "02-title-race-card", "03-hud-target-ghost",
            .. Enumerable.Range(0, 2).SelectMany(p => Enumerable.Range(0, 4).Select(v => RaceTour.Stop(p, v))),
        ];
        var seen = new HashSet<string>();
        foreach (string stop in stops)
        {
            RgbaImage img = RgbaImage.Decode(File.ReadAllBytes(Path.Combine(shots, stop + ".png")));
            Assert.Equal((640, 360), (img.Width, img.Height));
            seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(img.Pixels)));
        }
        Assert.Equal(stops.Length, seen.Count);
        // The loop can't notice a file outside the list; the count can.
        Assert.Equal(stops.Length, Directory.GetFiles(shots).Length);
        Assert.True(File.Exists(Ghosts.PathOf(StageCatalog.Load().Stages[0])));
    }
}
