/*
 * Turns float samples into a complete WAV stream: the path overload creates or overwrites the
 * file, then the stream overload writes a 44-byte header and the samples.
 */
namespace Lumorin.Engine.Audio;

/// <summary>Writes clips as 16-bit mono PCM WAV files, for listening to generated sound outside the game.</summary>
public static class WavFile
{
    public static void Write(string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        using var file = File.Create(path);
        Write(file, clip.Samples);
    }

    public static void Write(Stream stream, ReadOnlySpan<float> samples)
    {
        // The caller still owns the stream, which stays open afterwards.
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // Counts what follows this field: the 44-byte header less its first 8, plus the data.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Mixer.Rate);
        w.Write(Mixer.Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping stops loud samples overflowing the short: 1.5 becomes 32767, and -1 becomes
        // -32767.
        foreach (float s in samples)
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
    }
}
