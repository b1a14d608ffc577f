/*
 * Runs the screenshot tours against a temporary data folder and judges them by exit code, saved
 * pictures, log lines and stored progress. Where a test needs what was said, it listens to
 * Log.Written during the run, then decodes the pictures from disk. Distinct gives a rough colour
 * count that tells a drawn picture from a blank one. The log event and the language are shared by
 * the process, so the cleanup in the finally blocks matters to later tests.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Lumorin.Dev;
using Lumorin.Engine;
using Lumorin.Engine.Images;
using Lumorin.Engine.Storage;
using Lumorin.Game;
using Lumorin.Lang;
using Lumorin.Tests.Art;

namespace Lumorin.Tests.Dev;

/// <summary>The screenshot tour in a real window: every stop saved, and each a real picture.</summary>
[Collection("Window")]
public class ShotTourTests
{
    /// <summary>
    /// File names without .png. 07-title-again must differ from 01-title in its pixels, since the
    /// test wants as many hashes as stops.
    /// </summary>
    private static readonly string[] Stops =
        ["01-title", "02-perfect", "03-running", "04-pause", "05-clear", "06-death", "07-title-again"];

    [WindowFact]
    public void TheTourSavesEveryStop()
    {
        var dir = Directory.CreateTempSubdirectory("lumorin-tour-");
        // Progress is read after the run, so this scope must outlive the checks. It is disposed
        // before the folder that contains its data is deleted.
        var data = new DataFolderScope(Path.Combine(dir.FullName, "data"));
        try
        {
            string shots = Path.Combine(dir.FullName, "shots");
            var said = new ConcurrentQueue<string>();
            void Keep(LogLevel level, string line) => said.Enqueue(line);
            Log.Written += Keep;
            try
            {
                Assert.Equal(0, ShotTour.Run(["--shots", shots, "--window", "640x360"]));
            }
            finally
            {
                // Removes the same handler that was added; left in place, it would go on
                // collecting lines from later tests.
                Log.Written -= Keep;
            }
            // The tour plays several stages: how presses are read is said once, at the first.
            Assert.Single(said, l => l == "Lumorin: presses are timed as they arrive (raw X input)");
            var seen = new HashSet<string>();
            foreach (string stop in Stops)
            {
                byte[] png = File.ReadAllBytes(Path.Combine(shots, stop + ".png"));
                RgbaImage img = RgbaImage.Decode(png);
                Assert.Equal((640, 360), (img.Width, img.Height));
                Assert.True(Distinct(img) > 50, stop + " is nearly uniform");
                seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(img.Pixels)));
            }
            Assert.Equal(Stops.Length, seen.Count); // no two stops show the same picture
            // The clear was recorded in the player's progress.
            Assert.True(Progress.Cleared(StageCatalog.Load().Stages[0]));
        }
        finally
        {
            data.Dispose();
            dir.Delete(true);
        }
    }

    [WindowFact]
    public void TheTourSpeaksTheLanguageItIsGiven()
    {
        // The layout check runs every tour once per language through this flag.
        var dir = Directory.CreateTempSubdirectory("lumorin-tour-");
        var data = new DataFolderScope(Path.Combine(dir.FullName, "data"));
        try
        {
            Assert.Equal(0, ShotTour.Run(["--shots", Path.Combine(dir.FullName, "shots"), "--window", "640x360", "--language", "de"]));
            Assert.Equal("de", Tr.Language);
        }
        finally
        {
            // The tour leaves its language set for the whole process, so English is put back
            // before other tests compare texts.
            Tr.UseLanguage(Languages.English);
            data.Dispose();
            dir.Delete(true);
        }
    }

    [WindowFact]
    public void TheShowTourSavesEverySceneryAndShow()
    {
        var dir = Directory.CreateTempSubdirectory("lumorin-show-");
        var data = new DataFolderScope(Path.Combine(dir.FullName, "data"));
        try
        {
            string shots = Path.Combine(dir.FullName, "shows");
            var said = new ConcurrentQueue<string>();
            void Keep(LogLevel level, string line) => said.Enqueue(line);
            Log.Written += Keep;
            try
            {
                Assert.Equal(0, ShowTour.Run(["--shots-show", shots, "--window", "640x360"]));
            }
            finally
            {
                Log.Written -= Keep;
            }
            // The constellation's stars come from the route's own Perfect take-offs at the top tier.
            Match stars = said.Select(l => Regex.Match(l, @"the constellation holds (\d+) stars")).Single(m => m.Success);
            // Single above fails on a missing or repeated line, so what remains to check is the
            // number: 0 fails, 1 passes.
            Assert.True(int.Parse(stars.Groups[1].Value, CultureInfo.InvariantCulture) > 0, "the constellation is empty");
            // The names come from the enums in lower case, so a new SceneKind or FeverShow member
            // needs a picture from the tour or this test fails.
            string[] expected =
            [
                .. Enum.GetNames<Lumorin.Art.SceneKind>().Select(n => "scene-" + n.ToLowerInvariant()),
                .. Enum.GetNames<Lumorin.Art.FeverShow>().Select(n => "fever-" + n.ToLowerInvariant()),
                "ring-burst", "note-caught", "finish-gate",
            ];
            foreach (string name in expected)
            {
                RgbaImage img = RgbaImage.Decode(File.ReadAllBytes(Path.Combine(shots, name + ".png")));
                Assert.True(Distinct(img) > 12, name + " is nearly uniform");
            }
        }
        finally
        {
            data.Dispose();
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Counts the colours in every 97th pixel, so the result is a lower bound. At 640 by 360 that
    /// is 2,376 samples, and as 640 is no multiple of 97, the sampled columns shift from row to
    /// row.
    /// </summary>
    private static int Distinct(RgbaImage img)
    {
        var colours = new HashSet<int>();
        for (int i = 0; i < img.Pixels.Length; i += 4 * 97)
            colours.Add(img.Pixels[i] << 16 | img.Pixels[i + 1] << 8 | img.Pixels[i + 2]);
        return colours.Count;
    }
}
