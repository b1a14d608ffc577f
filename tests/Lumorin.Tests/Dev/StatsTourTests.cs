/*
 * Runs the stats tour once in a temporary data folder, with a layout report asked for, and then
 * checks what it left behind. The pictures must have the asked size and differ from one another,
 * and the report must be absent. The input offset and the play history must show the effects of
 * the tour.
 */
using Lumorin.Dev;
using Lumorin.Engine.Images;
using Lumorin.Engine.Storage;
using Lumorin.Game;

namespace Lumorin.Tests.Dev;

/// <summary>The Compare view and the Stats screen in a real window, through the stats tour, each picture checked by the layout rules.</summary>
[Collection("Window")]
public class StatsTourTests
{
    private static readonly string[] Stops = ["01-clear-compare", "02-compare", "03-title-stats", "04-stats", "05-stats-timing-moved"];

    [WindowFact]
    public void TheTourPicturesBothScreensWithNothingForTheLayoutCheckToFind()
    {
        var dir = Directory.CreateTempSubdirectory("lumorin-stats-tour-");
        var data = new DataFolderScope(Path.Combine(dir.FullName, "data"));
        try
        {
            string shots = Path.Combine(dir.FullName, "shots");
            string report = Path.Combine(dir.FullName, "layout.jsonl");
            Assert.Equal(0, StatsTour.Run(["--shots-stats", shots, "--window", "1280x720", "--layout-report", report]));

            var seen = new HashSet<string>();
            foreach (string stop in Stops)
            {
                RgbaImage img = RgbaImage.Decode(File.ReadAllBytes(Path.Combine(shots, stop + ".png")));
                Assert.Equal((1280, 720), (img.Width, img.Height));
                seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(img.Pixels)));
            }
            Assert.Equal(Stops.Length, seen.Count);
            // A missing report means no findings. The message is built even when the assertion
            // passes, so the second Exists keeps ReadAllText from throwing on the missing file.
            Assert.False(File.Exists(report), File.Exists(report) ? File.ReadAllText(report) : "");
            // The offer was taken, into the tap-along's setting; the history stayed within its bounds.
            Assert.NotEqual(0, Settings.InputOffsetMs);
            var stats = new PlayStats(Path.Combine(data.Path, PlayStats.FileName));
            // An exact match, not an upper bound: the press history has to be filled right up to
            // its limit.
            Assert.Equal(PlayStats.MaxPresses, stats.Presses.Count);
            Assert.All(stats.Stages, s => Assert.InRange(s.Runs.Count, 1, PlayStats.MaxRunsPerStage));
        }
        finally
        {
            data.Dispose();
            dir.Delete(true);
        }
    }
}
