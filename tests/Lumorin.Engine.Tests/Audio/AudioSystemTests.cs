using System.Diagnostics;
using Lumorin.Engine.Audio;

namespace Lumorin.Engine.Tests.Audio;

/// <summary>
/// The mixer on a real output. The test command points ALSA at a null device, so
/// <see cref="AudioSystem.Open"/> goes through Raylib's stream callback; on a machine without any
/// sound system it falls back to the silent output, which must keep the same clock.
/// </summary>
public class AudioSystemTests
{
    private static void ClockFollowsTheWallClock(AudioSystem audio)
    {
        var song = AudioClip.Create("song", new float[44100 * 5]);
        audio.Music.SetClip(song);
        audio.Music.PlayScheduled(audio.Clock + 0.06);
        var wall = Stopwatch.StartNew();
        double start = audio.Clock;
        double last = start;
        while (wall.Elapsed.TotalSeconds < 0.6)
        {
            double now = audio.Clock;
            Assert.True(now >= last, $"clock went back from {last} to {now}");
            last = now;
            Thread.Sleep(3);
        }
        double ran = audio.Clock - start;
        double elapsed = wall.Elapsed.TotalSeconds;
        // Loose bounds: this checks that the clock runs at the pace of real time, not how fast.
        Assert.InRange(ran, elapsed * 0.5, elapsed + 0.25);
        Assert.True(audio.Music.IsPlaying);
        Assert.InRange(audio.Music.Time, 0.2, 1.0);
        Assert.True(audio.BufferLength > 0);
        Assert.True(audio.BufferCount > 0);
        Assert.Equal(44100, audio.SampleRate);
        Assert.Equal(audio.BufferLength * (double)audio.BufferCount / 44100, audio.OutputLatency);
    }

    [Fact]
    public void DeviceOutputRunsTheClockInRealTime()
    {
        using AudioSystem audio = AudioSystem.Open();
        ClockFollowsTheWallClock(audio);
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") != null)
            Assert.False(audio.IsSilent, "the null ALSA device should have opened");
    }

    /// <summary>
    /// The silent output on a clock the test steps: the audio clock and the song follow it frame
    /// for frame, never run ahead of it and never step back with it, however busy the machine.
    /// </summary>
    [Fact]
    public void SilentOutputRunsTheClockItIsGiven()
    {
        double now = 100; // any origin
        using AudioSystem audio = AudioSystem.OpenSilent(() => Volatile.Read(ref now));
        Assert.True(audio.IsSilent);
        audio.Music.SetClip(AudioClip.Create("song", new float[44100 * 5]));
        audio.Music.PlayScheduled(0.0625);
        // Binary fractions, so the time past the origin is exact; frames due are the whole ones.
        long highest = 0;
        foreach (double t in new[] { 0.03125, 0.25, 0.5, 0.375, 1.0 })
        {
            Volatile.Write(ref now, 100 + t);
            highest = Math.Max(highest, (long)Math.Floor(t * 44100));
            double clock = highest / 44100.0;
            double song = Math.Max(0, highest - (long)Math.Ceiling(0.0625 * 44100)) / 44100.0;
            Assert.True(SpinWait.SpinUntil(() => audio.Clock >= clock, TimeSpan.FromSeconds(10)), $"the clock never reached {clock}");
            Thread.Sleep(20); // time for an overrun to show
            Assert.Equal(clock, audio.Clock);
            Assert.Equal(song, audio.Music.Time);
        }
        Assert.True(audio.Music.IsPlaying);
        Assert.Equal(441, audio.BufferLength);
        Assert.Equal(1, audio.BufferCount);
        Assert.Equal(441 / 44100.0, audio.OutputLatency);
    }

    [Fact]
    public void NoDeviceLeavesOnlyOurOneLine()
    {
        using var dir = new TempFolder();
        // A configuration whose default device is a card that does not exist.
        File.WriteAllText(dir.File("asound.conf"), "pcm.!default { type hw card 42 }\nctl.!default { type hw card 42 }\n");
        var (code, stdout, stderr) = ChildProcess.Run(new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = dir.File("asound.conf") }, "--open-audio");
        Assert.Equal(0, code);
        var lines = (stdout + stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["Lumorin: no audio device opened; sound is silent, the audio clock runs in real time"], lines);
    }

    [Fact]
    public void DeviceCanBeReopenedAfterDispose()
    {
        for (int i = 0; i < 2; i++)
        {
            using AudioSystem audio = AudioSystem.Open();
            double start = audio.Clock;
            Thread.Sleep(150);
            Assert.True(audio.Clock > start);
        }
    }

    [Fact]
    public void ASecondSystemInTheProcessRunsSilentBesideTheFirst()
    {
        using var log = new LogCapture();
        using AudioSystem first = AudioSystem.Open();
        using AudioSystem second = AudioSystem.Open();
        Assert.True(second.IsSilent);
        Assert.Equal(1, log.Count("already in use by this process; sound is silent"));
        double a = first.Clock, b = second.Clock;
        Thread.Sleep(150);
        Assert.True(first.Clock > a);
        Assert.True(second.Clock > b);
    }
}
