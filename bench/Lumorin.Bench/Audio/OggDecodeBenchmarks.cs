/*
 * Times OggSong.Decode on a whole song held in memory. Setup has ffmpeg synthesise a sine tone at
 * the chosen sample rate, reads the file into _song and deletes the temporary folder, so the
 * measured method touches neither disk nor process.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lumorin.Engine.Audio;

namespace Lumorin.Bench.Audio;

/// <summary>Decoding a 3-minute stereo Ogg Vorbis song (what loading a pack song costs), made by ffmpeg.</summary>
[MemoryDiagnoser]
public class OggDecodeBenchmarks
{
    private byte[] _song = [];

    [Params(44100, 48000)]
    public int SourceRate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        string dir = Directory.CreateTempSubdirectory("lumorin-bench-").FullName;
        string path = Path.Combine(dir, "song.ogg");
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        string source = $"sine=frequency=330:sample_rate={SourceRate}:duration=180,aformat=channel_layouts=stereo";
        // Passing arguments one by one leaves quoting to the runtime, so a temporary path with
        // spaces still arrives as one argument.
        foreach (string a in new[] { "-hide_banner", "-nostdin", "-y", "-f", "lavfi", "-i", source, "-c:a", "libvorbis", "-q:a", "5", path })
            info.ArgumentList.Add(a);
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        // Stderr must be drained before the wait: if its pipe filled up, ffmpeg would block on
        // writing and WaitForExit would not return.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("ffmpeg failed to make the song");
        _song = File.ReadAllBytes(path);
        Directory.Delete(dir, recursive: true);
    }

    [Benchmark]
    public int DecodeThreeMinutes() => OggSong.Decode("song", _song).LengthSamples;
}
