using NVorbis;

namespace Lumorin.Engine.Audio;

/// <summary>
/// Decodes an Ogg Vorbis song once into a clip: mixed down to mono and brought to the mixer's
/// rate. A file that is not Ogg Vorbis, is truncated or damaged raises a
/// <see cref="FormatException"/> whose message names the file and the fault; callers fall back
/// to another song.
/// </summary>
public static class OggSong
{
    /// <summary>A pack song on disk. Missing or unreadable files raise the usual I/O errors.</summary>
    public static AudioClip LoadFile(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        return Decode(Path.GetFileNameWithoutExtension(path), data);
    }

    /// <summary>A song already in memory (a built-in resource, a download).</summary>
    public static AudioClip Decode(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string? fault = OggPages.Check(data);
        if (fault != null)
            throw new FormatException($"song \"{name}\": {fault}");
        float[] mono;
        int rate;
        try
        {
            (mono, rate) = DecodeMono(data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException($"song \"{name}\": the Vorbis stream cannot be decoded ({e.Message})", e);
        }
        if (mono.Length == 0)
            throw new FormatException($"song \"{name}\": the Vorbis stream holds no sound");
        return AudioClip.Create(name, rate == Mixer.Rate ? mono : Resample(mono, rate, Mixer.Rate));
    }

    private static (float[] Samples, int Rate) DecodeMono(byte[] data)
    {
        using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        int channels = reader.Channels;
        int rate = reader.SampleRate;
        if (channels < 1 || rate <= 0)
            throw new InvalidDataException("bad stream header");
        // The pages were checked for their lengths; the decoder is held to the same bound all the same.
        long most = (long)rate * OggPages.MaxSeconds;
        long expected = Math.Clamp(reader.TotalSamples, 0, most);
        var mono = new float[expected];
        int frames = 0;
        var block = new float[4096 * channels];
        float scale = 1f / channels;
        int read;
        while ((read = reader.ReadSamples(block, 0, block.Length)) > 0)
        {
            int n = read / channels;
            if (frames + n > most)
                throw new InvalidDataException($"longer than {OggPages.MaxSeconds / 60} minutes");
            if (frames + n > mono.Length)
                Array.Resize(ref mono, Math.Max(frames + n, mono.Length * 2));
            for (int f = 0; f < n; f++)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++)
                    sum += block[f * channels + c];
                mono[frames + f] = sum * scale;
            }
            frames += n;
        }
        if (frames != mono.Length)
            Array.Resize(ref mono, frames);
        return (mono, rate);
    }

    /// <summary>Linear interpolation; the length keeps the song's duration to the nearest frame.</summary>
    internal static float[] Resample(float[] src, int from, int to)
    {
        long length = (long)Math.Round(src.Length * (double)to / from);
        var dst = new float[length];
        double step = from / (double)to;
        for (long j = 0; j < length; j++)
        {
            double x = j * step;
            long i = (long)x;
            if (i >= src.Length - 1)
            {
                dst[j] = src[^1];
                continue;
            }
            float frac = (float)(x - i);
            dst[j] = src[i] + (src[i + 1] - src[i]) * frac;
        }
        return dst;
    }
}
