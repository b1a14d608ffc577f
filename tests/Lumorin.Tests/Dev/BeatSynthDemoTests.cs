/*
 * Runs the audio demo directly and checks its exit code: 0 with a folder, where the size of each
 * listed clip is checked too, and 2 without one.
 */
using Lumorin.Art;
using Lumorin.Dev;

namespace Lumorin.Tests.Dev;

// It opens the sound device, as the game and the tours do: never beside them.
[Collection("Window")]
public class BeatSynthDemoTests
{
    [Fact]
    public void AudioDemoWritesTheClipsAndKeepsTheSongOnTheClock()
    {
        string dir = Directory.CreateTempSubdirectory("lumorin-demo-").FullName;
        try
        {
            Assert.Equal(0, AudioDemo.Run(["--demo-audio", dir, "1.5"]));
            (string Name, int Samples)[] expected =
            [
                ("sfx-die", 19845), ("sfx-win", 57330), ("sfx-just", 5292), ("sfx-note", 8820),
                ("sfx-fever", 13230), ("placeholder-beat", 20 * 44100),
            ];
            // A 44-byte WAV header, then two bytes a sample: sfx-die has 19845 samples (0.45 s at
            // 44100 Hz), so 44 + 39690 = 39734 bytes.
            foreach ((string name, int samples) in expected)
                Assert.Equal(44 + 2 * samples, new FileInfo(Path.Combine(dir, name + ".wav")).Length);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AudioDemoWithoutAFolderPrintsItsUsage()
    {
        Assert.Equal(2, AudioDemo.Run(["--demo-audio"]));
    }
}
