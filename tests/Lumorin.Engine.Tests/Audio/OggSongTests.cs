/*
 * Checks that OggSong turns Ogg Vorbis files into mono clips at 44,100 Hz and refuses damaged or
 * foreign ones with a reason. Encode has ffmpeg write a generated tone into the test's folder, and
 * the tests load that file or an altered copy of its bytes. Decoded sound is judged by length,
 * pitch and peak, since lossy coding rules out comparing samples.
 */
using Lumorin.Engine.Audio;

namespace Lumorin.Engine.Tests.Audio;

/// <summary>Real Ogg Vorbis files, encoded by ffmpeg from generated tones in a temporary folder.</summary>
public sealed class OggSongTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a folder of its own, which
    /// Dispose deletes with everything in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lumorin-ogg-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private async Task<string> Encode(string name, string source)
    {
        string path = Path.Combine(_dir, name);
        await Ffmpeg.Run("-f", "lavfi", "-i", source, "-c:a", "libvorbis", "-q:a", "4", path);
        return path;
    }

    /// <summary>
    /// Counts sign changes, with zero taken as positive. A sine has two per cycle, so 440 Hz over
    /// 1.5 s gives about 1320.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            n += (s[i - 1] < 0) != (s[i] < 0) ? 1 : 0;
        return n;
    }

    /// <summary>
    /// The second case needs both mixing down and resampling: 2 s of stereo at 48,000 Hz is 96,000
    /// frames, which become 88,200.
    /// </summary>
    [Theory]
    [InlineData("sine=frequency=440:sample_rate=44100:duration=1.5", 66150, 440)]
    [InlineData("sine=frequency=300:sample_rate=48000:duration=2,aformat=channel_layouts=stereo", 88200, 300)]
    public async Task SongDecodesToItsLengthAtTheMixerRate(string source, int frames, int hz)
    {
        string path = await Encode("tone.ogg", source);
        AudioClip clip = OggSong.LoadFile(path);
        Assert.Equal("tone", clip.Name);
        Assert.Equal(44100, clip.Frequency);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(frames, clip.LengthSamples);
        Assert.Equal(frames / 44100.0, clip.Length);
        // The tone survives decoding, mixing down and resampling: its pitch is where it was.
        double seconds = frames / 44100.0;
        Assert.InRange(ZeroCrossings(clip.Samples), 2 * hz * seconds * 0.99, 2 * hz * seconds * 1.01);
        // ffmpeg's tone peaks at 1/8; its mono-to-stereo step lowers it by the pan law.
        Assert.InRange(clip.Samples.ToArray().Max(), 0.08f, 0.14f);
    }

    [Fact]
    public async Task DamagedFilesAreRefusedWithTheReason()
    {
        byte[] good = File.ReadAllBytes(await Encode("good.ogg", "sine=frequency=440:sample_rate=44100:duration=3"));
        // Changes a copy, because the intact bytes are decoded at the end to show that the
        // refusals come from the damage.
        byte[] flipped = (byte[])good.Clone();
        flipped[good.Length / 2] ^= 0x5A;
        byte[] riff = [.. "RIFF"u8, .. new byte[60]];
        // Sealed again after the change, so only the length is wrong: the last page claims days of sound.
        byte[] endless = WithLastGranule(good, 1L << 40);
        (string Name, byte[] Data, string Reason)[] cases =
        [
            ("wave", riff, "not an Ogg file"),
            ("empty", [], "not an Ogg file"),
            ("half", good[..(good.Length / 2)], "truncated"),
            ("last page cut", good[..^1], "truncated"),
            ("flipped", flipped, "is damaged"),
            ("endless", endless, "claims a length it cannot hold"),
        ];
        foreach ((string name, byte[] data, string reason) in cases)
        {
            string path = Path.Combine(_dir, name + ".ogg");
            File.WriteAllBytes(path, data);
            var e = Assert.Throws<FormatException>(() => OggSong.LoadFile(path));
            // The song's name in the message comes from the file name without its extension, so
            // each case is saved under its own name.
            Assert.Contains($"song \"{name}\"", e.Message);
            Assert.Contains(reason, e.Message);
        }
        Assert.Equal(3 * 44100, OggSong.Decode("good", good).LengthSamples);
    }

    // The file with its last page's granule position set to samples and the page's CRC made right.
    private static byte[] WithLastGranule(byte[] ogg, long samples)
    {
        byte[] copy = (byte[])ogg.Clone();
        int at = 0, last = 0;
        while (at < copy.Length)
        {
            last = at;
            // An Ogg page has a 27-byte header whose last byte counts the segments, then one
            // length byte per segment, then the body. Two segments of 255 and 10 bytes make a page
            // of 27 + 2 + 265 = 294 bytes.
            int segments = copy[at + 26];
            int body = 0;
            for (int i = 0; i < segments; i++)
                body += copy[at + 27 + i];
            at += 27 + segments + body;
        }
        // The granule position takes 8 bytes at offset 6. It must be written before the checksum
        // is computed, or the page would be refused as damaged before its length is looked at.
        BitConverter.TryWriteBytes(copy.AsSpan(last + 6, 8), samples);
        Span<byte> page = copy.AsSpan(last, at - last);
        BitConverter.TryWriteBytes(page.Slice(22, 4), OggPages.Crc(page));
        return copy;
    }

    [Fact]
    public async Task OggThatIsNotVorbisIsRefused()
    {
        // The container is real Ogg and only the codec inside is different, so the refusal has to
        // come from the stream's content.
        string path = Path.Combine(_dir, "flac.oga");
        await Ffmpeg.Run("-f", "lavfi", "-i", "sine=frequency=440:duration=1", "-c:a", "flac", "-f", "ogg", path);
        var e = Assert.Throws<FormatException>(() => OggSong.LoadFile(path));
        Assert.Contains("not an Ogg Vorbis file", e.Message);
    }

    [Fact]
    public void MissingFileIsAnIoError()
    {
        Assert.Throws<FileNotFoundException>(() => OggSong.LoadFile(Path.Combine(_dir, "none.ogg")));
    }
}
