using System.Globalization;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Audio;
using Lumorin.Engine.Storage;

namespace Lumorin.Game;

/// <summary>
/// The song a capture ran to, for laying under its video: "--capture-song DIR" reads the
/// folder's "capture.txt" and prints one line, the audio file and the seconds of it that belong
/// before the video's start. A recorded song or an installed pack's song is its own Ogg file; the
/// synthesised beat is written to "capture-song.wav" in the folder first.
/// </summary>
public static class CaptureSong
{
    public const string WavFileName = "capture-song.wav";

    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--capture-song");
        if (at < 0 || at + 1 >= args.Length)
        {
            Log.Error("--capture-song needs the capture folder");
            return 2;
        }
        string dir = args[at + 1];
        try
        {
            (string file, double offset) = Prepare(dir, StageCatalog.Load());
            Console.WriteLine(file + "\t" + offset.ToString("0.000", CultureInfo.InvariantCulture));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            Log.Error("Lumorin capture: cannot find the song of " + dir + ": " + e.Message);
            return 1;
        }
    }

    /// <summary>The audio file and its start offset in seconds, as the capture played it.</summary>
    public static (string File, double Offset) Prepare(string dir, StageCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        Dictionary<string, string> lines = File.ReadAllLines(Path.Combine(dir, CaptureRun.SongFile))
            .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
        string id = lines.GetValueOrDefault("stage") ?? throw new FormatException("capture.txt names no stage");
        LevelDef def = catalog.Stages.LastOrDefault(s => s.Id == id) ?? throw new ArgumentException("no stage with id " + id);
        string music = lines.GetValueOrDefault("music") ?? "";
        // The same choice the game makes: the pack's song or the recording, when it decodes, else
        // the synthesised beat.
        if ((Online.PackStore.MusicFile(id) ?? (music.Length > 0 ? Resources.Locate(music) : null)) is { } ogg)
        {
            try
            {
                OggSong.LoadFile(ogg).Destroy();
                int ms = int.Parse(lines.GetValueOrDefault("offsetMs") ?? "0", NumberStyles.Integer, CultureInfo.InvariantCulture);
                return (ogg, ms / 1000.0);
            }
            catch (FormatException)
            {
            }
        }
        var level = new Level(def);
        AudioClip song = BeatSynth.MakeSong(def.Bpm, def.Key, def.Progression, level.Duration + 4);
        string wav = Path.Combine(dir, WavFileName);
        WavFile.Write(wav, song);
        song.Destroy();
        return (wav, 0);
    }
}
