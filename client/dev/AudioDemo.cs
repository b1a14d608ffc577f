/*
 * Exercises the audio path from synthesis to playback and reports through its exit code: 2 for bad
 * arguments, 1 for a failed write or any beat that disagrees, otherwise 0. Run first writes every
 * clip to disk, then schedules the song on the music source and waits for each beat on the audio
 * clock. At each beat Snapshot supplies a matching pair of clock and song position, which Run
 * compares sample for sample.
 */
using System.Diagnostics;
using System.Globalization;
using Lumorin.Art;
using Lumorin.Engine;
using Lumorin.Engine.Audio;

namespace Lumorin.Dev;

/// <summary>
/// "lumorin --demo-audio OUT_DIR [SECONDS]": writes the synthesised clips as WAV files, then plays
/// the fallback song through the real mixer and, on every beat, logs the audio clock against the
/// wall clock and the song position against the position the clock predicts.
/// </summary>
public static class AudioDemo
{
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("Lumorin: usage: lumorin --demo-audio OUT_DIR [SECONDS]");
            return 2;
        }
        string dir = args[1];
        double seconds = 8;
        // A failed parse, zero, a negative number, NaN and anything above 600 all end here; the
        // invariant culture makes "2.5" read the same on every machine.
        if (args.Length > 2 && !(double.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds is > 0 and <= 600))
        {
            Console.Error.WriteLine("Lumorin: usage: lumorin --demo-audio OUT_DIR [SECONDS], SECONDS from 0 to 600");
            return 2;
        }
        if (!DevHost.Folder(dir))
            return 1;

        // The default stage: 120 bpm, key 57, one bar on the key.
        const int bpm = 120;
        var wall = Stopwatch.StartNew();
        AudioClip song = BeatSynth.MakeSong(bpm, 57, [0], 20);
        Console.WriteLine($"song of 20 s made in {wall.Elapsed.TotalMilliseconds:F1} ms");
        // Order matters: the beat sound is taken from index 2 further down.
        AudioClip[] clips = [BeatSynth.MakeDeath(), BeatSynth.MakeWin(57), BeatSynth.MakeJust(), BeatSynth.MakeNote(), BeatSynth.MakeFever(), song];
        foreach (AudioClip clip in clips)
        {
            string path = Path.Combine(dir, clip.Name + ".wav");
            try
            {
                WavFile.Write(path, clip);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The first failed write ends the run; files already written stay in the folder.
                Log.Error("could not save " + path + ": " + e.Message);
                return 1;
            }
            Console.WriteLine($"wrote {path} ({clip.LengthSamples} samples, {clip.Length:F3} s)");
        }

        using AudioSystem audio = AudioSystem.Open();
        Console.WriteLine(audio.IsSilent
            ? "output: silent (no audio device)"
            : $"output: device, {audio.BufferLength} frames x {audio.BufferCount} buffers at {audio.SampleRate} Hz, latency {audio.OutputLatency * 1000:F1} ms");
        AudioClip just = clips[2];
        audio.Music.SetClip(song);
        // Starting a tenth of a second ahead leaves time to schedule before the start frame is
        // mixed.
        double scheduled = audio.Clock + 0.1;
        long startFrame = Mixer.FrameAtOrAfter(scheduled);
        audio.Music.PlayScheduled(scheduled);
        wall.Restart();
        // Holds the audio clock, not wall time, at the moment the stopwatch restarts; drift is
        // measured from this pair.
        double wallAtStart = audio.Clock;
        double beat = 60.0 / bpm;
        int mismatches = 0;
        // At 120 bpm a beat is 0.5 s, so the default 8 seconds give 16 beats, n = 0 to 15.
        for (int n = 0; n * beat < seconds; n++)
        {
            // Worked out from n each time, so rounding errors do not add up from beat to beat.
            double due = startFrame / (double)Mixer.Rate + n * beat;
            while (audio.Clock < due)
                Thread.Sleep(1);
            audio.Effects.PlayOneShot(just, 0.5f);
            (long frames, long position) = Snapshot(audio);
            // Uses the frame actually reached, not the due one, so waking late is not counted as a
            // mismatch.
            long expected = frames - startFrame;
            bool match = position == expected;
            mismatches += match ? 0 : 1;
            double clock = frames / (double)Mixer.Rate;
            // Audio time elapsed minus wall time elapsed; it is only printed and does not affect
            // the exit code.
            double drift = clock - wallAtStart - wall.Elapsed.TotalSeconds;
            Console.WriteLine(
                $"beat {n,3}: audio clock {clock,9:F4} s  wall {wall.Elapsed.TotalSeconds,8:F4} s  clock - wall {drift * 1000,7:F1} ms  " +
                $"song sample {position,8} (clock predicts {expected,8}) {(match ? "ok" : "MISMATCH")}");
        }
        Console.WriteLine(mismatches == 0 ? "song position agreed with the audio clock on every beat" : $"{mismatches} beats disagreed");
        return mismatches == 0 ? 0 : 1;
    }

    /// <summary>The clock and the song position read between the same two mixes.</summary>
    private static (long Frames, long Position) Snapshot(AudioSystem audio)
    {
        while (true)
        {
            long before = audio.Mixer.FramesMixed;
            long position = audio.Music.TimeSamples;
            // An unchanged count means no mix finished between the reads. If it went from 1000 to
            // 1512, the position could belong to either mix, so both are read again.
            if (audio.Mixer.FramesMixed == before)
                return (before, position);
        }
    }
}
