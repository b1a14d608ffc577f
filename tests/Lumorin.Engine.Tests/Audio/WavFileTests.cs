/*
 * Writes a clip with WavFile and has ffmpeg, an independent reader, decode it back to floats for
 * comparison. The samples are a sine with one value beyond full scale, and the temporary folder is
 * deleted even when an assertion fails.
 */
using Lumorin.Engine.Audio;

namespace Lumorin.Engine.Tests.Audio;

public class WavFileTests
{
    [Fact]
    public async Task WrittenWavReadsBackThroughFfmpeg()
    {
        string dir = Directory.CreateTempSubdirectory("lumorin-wav-").FullName;
        try
        {
            var samples = new float[1001];
            for (int i = 0; i < samples.Length; i++)
                samples[i] = MathF.Sin(i * 0.07f) * 0.8f;
            samples[3] = 1.7f; // beyond full scale: clipped, not wrapped
            string path = Path.Combine(dir, "tone.wav");
            WavFile.Write(path, AudioClip.Create("tone", samples));

            // Asks for raw 32-bit little-endian floats on standard output, so four bytes make one
            // sample and no header needs skipping.
            byte[] raw = await Ffmpeg.Run("-i", path, "-f", "f32le", "-ar", "44100", "-ac", "1", "-");
            float[] back = new float[raw.Length / 4];
            Buffer.BlockCopy(raw, 0, back, 0, back.Length * 4);
            Assert.Equal(samples.Length, back.Length);
            // The tolerance of 1/16000 is about two steps of 16-bit audio; the 1.7 must come back
            // as 1.
            for (int i = 0; i < samples.Length; i++)
                Assert.Equal(Math.Clamp(samples[i], -1f, 1f), back[i], 1f / 16000);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
