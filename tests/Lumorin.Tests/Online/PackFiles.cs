/*
 * Builds the pack content that tests serve or lay on disk. Pack is the main entry: it writes each
 * stage to bytes, takes a tone from Song, names both by Address, and fills the caller's file table
 * along with the returned catalogue entry. Equal content gets an equal name, so two packs can be
 * made to share files. Songs are cached for the whole process, because each new one costs a run of
 * ffmpeg.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Lumorin.Core;
using Lumorin.Online;
using Lumorin.Shared;

namespace Lumorin.Tests.Online;

/// <summary>
/// Pack content for the tests: small stages, real Ogg songs encoded by ffmpeg from a tone, their
/// content addresses, and a catalogue entry that lists them as the server would.
/// </summary>
public static class PackFiles
{
    /// <summary>
    /// The cached arrays are handed out uncopied, so a test that wants damaged bytes must build a
    /// new array and leave these alone.
    /// </summary>
    private static readonly Dictionary<string, byte[]> _songs = [];

    public static LevelDef Stage(string id, int bpm = 120) =>
        new() { Id = id, Name = "Stage " + id, Difficulty = "easy", Bpm = bpm, Segments = ["........^" + new string('.', 30)] };

    /// <summary>
    /// The name is 64 lower-case hex digits followed by the extension, which brings its own dot.
    /// </summary>
    public static string Address(byte[] data, string ext) => Convert.ToHexStringLower(SHA256.HashData(data)) + ext;

    /// <summary>A real Ogg Vorbis tone of <paramref name="seconds"/> at <paramref name="hz"/>, made once per process.</summary>
    public static byte[] Song(double seconds = 1, int hz = 440)
    {
        string key = seconds.ToString(CultureInfo.InvariantCulture) + "/" + hz.ToString(CultureInfo.InvariantCulture);
        // The lock is held during the encoding too, so a second caller for the same tone waits for
        // it and starts no second ffmpeg.
        lock (_songs)
        {
            if (_songs.TryGetValue(key, out byte[]? known))
                return known;
            string path = Path.Combine(Path.GetTempPath(), "lumorin-song-" + Guid.NewGuid().ToString("N") + ".ogg");
            try
            {
                Ffmpeg("-f", "lavfi", "-i", string.Format(CultureInfo.InvariantCulture, "sine=frequency={0}:sample_rate=44100:duration={1}", hz, seconds),
                    "-c:a", "libvorbis", "-q:a", "2", path);
                byte[] data = File.ReadAllBytes(path);
                _songs[key] = data;
                return data;
            }
            finally
            {
                // Deleting a file that was never written does nothing, so a failed encode still
                // reports its own error.
                File.Delete(path);
            }
        }
    }

    private static void Ffmpeg(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each argument whole, so a path with spaces needs no quoting. With
        // -nostdin and -y ffmpeg never waits for a key.
        foreach (string a in (string[])["-hide_banner", "-nostdin", "-y", .. args])
            info.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        }
        catch (Win32Exception e)
        {
            // Process.Start throws Win32Exception when the program cannot be found, which says
            // little to someone running the tests.
            throw new InvalidOperationException("these tests need ffmpeg on the PATH (scripts/setup installs it)", e);
        }
        using (p)
        {
            // Both pipes are drained while the process runs; a full pipe would block ffmpeg and
            // the wait would run out.
            Task<string> err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "ffmpeg in time");
            Assert.True(p.ExitCode == 0, "ffmpeg failed: " + err.Result);
        }
    }

    /// <summary>
    /// A pack of <paramref name="stages"/>, each with its own song; the files it lists go into
    /// <paramref name="files"/> by name.
    /// </summary>
    public static PackJ Pack(string id, int order, Dictionary<string, byte[]> files, params LevelDef[] stages)
    {
        var pack = new PackJ { Id = id, Name = "Pack " + id, Color = "#3a86ff", Order = order };
        int n = 0;
        foreach (LevelDef def in stages)
        {
            byte[] level = System.Text.Encoding.UTF8.GetBytes(StageFile.Write(def));
            // The pitch depends on the stage's place alone: 330 Hz, then 370, then 410. Packs
            // therefore share the song at the same place, which the removal tests build on.
            byte[] song = Song(1, 330 + 40 * n++);
            string levelName = Address(level, ".json"), songName = Address(song, ".ogg");
            files[levelName] = level;
            files[songName] = song;
            pack.Stages.Add(new PackJ.StageJ
            {
                Id = def.Id ?? "",
                Name = def.Name ?? "",
                Difficulty = def.Difficulty ?? "",
                Hash = Replay.LevelHash(def).ToString(CultureInfo.InvariantCulture),
                Level = levelName,
                Music = songName,
                Bpm = def.Bpm,
                LevelBytes = level.Length,
                MusicBytes = song.Length,
            });
            pack.Bytes += level.Length + song.Length;
        }
        return pack;
    }
}
