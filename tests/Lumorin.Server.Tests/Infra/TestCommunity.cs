using System.Diagnostics;
using System.Security.Cryptography;
using Lumorin.Core;

namespace Lumorin.Server.Tests.Infra;

/// <summary>Stages as the editor saves them, real Ogg songs encoded by ffmpeg, and publishing them.</summary>
public static class TestCommunity
{
    /// <summary>Spikes a jump apart: clears with every press on the beat (about 5.5 s long).</summary>
    public static readonly string[] Clears = ["........^.......^.......__.............."];

    /// <summary>A second spike where the jump over the first, taken on the beat, lands (column 16).</summary>
    public static readonly string[] DiesOnBeat = ["................^.^........"];

    /// <summary>A wall no jump clears, at column 8.</summary>
    public static readonly string[] Wall = [.. Enumerable.Repeat("........#...", 5)];

    public static string Stage(string name, string[] rows, Action<LevelDef>? tweak = null)
    {
        var def = new LevelDef { Id = "my-stage", Name = name, Bpm = 120, Music = "/home/someone/My Music/song.ogg", Difficulty = "Difficulty 3", Segments = [string.Join("/", rows)] };
        tweak?.Invoke(def);
        return StageFile.Write(def);
    }

    private static readonly Dictionary<string, byte[]> Songs = [];

    /// <summary>A real Ogg Vorbis tone of the given length (kept for the test run).</summary>
    public static byte[] Ogg(double seconds, int hz = 440)
    {
        string key = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "@" + hz;
        lock (Songs)
        {
            if (Songs.TryGetValue(key, out byte[]? kept))
                return kept;
            string dir = Directory.CreateTempSubdirectory("lumorin-song-").FullName;
            try
            {
                string path = Path.Combine(dir, "song.ogg");
                var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
                foreach (string a in (string[])["-y", "-loglevel", "error", "-f", "lavfi", "-i", $"sine=frequency={hz}:duration={key[..key.IndexOf('@')]}",
                    "-c:a", "libvorbis", "-q:a", "2", path])
                    psi.ArgumentList.Add(a);
                using (Process p = Process.Start(psi)!)
                {
                    string err = p.StandardError.ReadToEnd();
                    p.WaitForExit();
                    Assert.True(p.ExitCode == 0, "ffmpeg: " + err);
                }
                return Songs[key] = File.ReadAllBytes(path);
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        }
    }

    public static Task<Answer> PublishAsync(this LiveServer server, string uid, string level, byte[]? song = null) =>
        server.PostAsync("/stages", new { level, song = song is null ? null : Convert.ToBase64String(song) }, uid);

    public static string Sha(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public static async Task<byte[]?> FileAsync(this LiveServer server, string name, string uid)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, "/files/" + name);
        req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", server.Token(uid));
        using HttpResponseMessage res = await server.Http.SendAsync(req);
        return res.IsSuccessStatusCode ? await res.Content.ReadAsByteArrayAsync() : null;
    }
}
