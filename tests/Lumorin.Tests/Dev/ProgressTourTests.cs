/*
 * Runs the progression tour in process and judges it by the files it leaves. Each named picture
 * must decode, have the requested size and hash differently from the others. The data folder is
 * redirected before the tour starts, so what the tour saves lands in the temporary folder.
 */
using Lumorin.Dev;
using Lumorin.Engine.Images;
using Lumorin.Engine.Storage;
using Lumorin.Game;
using Lumorin.Tests.Art;

namespace Lumorin.Tests.Dev;

/// <summary>The progression tour in a real window: every stop saved as a real, distinct picture.</summary>
[Collection("Window")]
public class ProgressTourTests
{
    /// <summary>
    /// File names without extension; the length also serves as the number of different pixel hashes
    /// expected.
    /// </summary>
    private static readonly string[] Stops =
    [
        "01-clear", "02-my-best-ghost", "03-continue-run-up", "04-clear-after-continue",
        "05-practice-checkpoint", "06-practice-clear", "07-select-first", "08-select-last",
    ];

    [WindowFact]
    public void TheTourSavesEveryStop()
    {
        var dir = Directory.CreateTempSubdirectory("lumorin-progress-");
        var data = new DataFolderScope(Path.Combine(dir.FullName, "data"));
        try
        {
            string shots = Path.Combine(dir.FullName, "shots");
            Assert.Equal(0, ProgressTour.Run(["--shots-progress", shots, "--window", "640x360"]));
            var seen = new HashSet<string>();
            foreach (string stop in Stops)
            {
                RgbaImage img = RgbaImage.Decode(File.ReadAllBytes(Path.Combine(shots, stop + ".png")));
                Assert.Equal((640, 360), (img.Width, img.Height));
                seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(img.Pixels)));
            }
            Assert.Equal(Stops.Length, seen.Count);
            // The clean clear became the stage's ghost.
            Assert.True(File.Exists(Ghosts.PathOf(StageCatalog.Load().Stages[0])));
        }
        finally
        {
            // Ends the redirection first, because the data folder lies inside the folder deleted
            // next.
            data.Dispose();
            dir.Delete(true);
        }
    }
}
