using Lumorin.Engine.Audio;

namespace Lumorin.Engine.Tests.Audio;

/// <summary>
/// The mixer on a real output. The test command points ALSA at a null device, so
/// <see cref="AudioSystem.Open"/> goes through Raylib's stream callback; on a machine without any
/// sound system it falls back to the silent output, which must keep the same clock.
/// </summary>
public class AudioSystemTests
{
    /// <summary>
    /// The device's clock moves on by itself, never steps back, and the song scheduled on it plays
    /// in step with it. How fast it moves is the device's business: the pace is tested on a clock
    /// the test steps (below), never against the machine's own clock.
    /// </summary>
    private static void ClockAdvancesAndTheSongFollowsIt(AudioSystem audio)
    {
        var song = AudioClip.Create("song", new float[44100 * 5]);
        audio.Music.SetClip(song);
        double startAt = audio.Clock + 0.06;
        audio.Music.PlayScheduled(startAt);
        double last = audio.Clock;
        bool Advanced()
        {
            double now = audio.Clock;
            Assert.True(now >= last, $"clock went back from {last} to {now}");
            last = now;
            return now >= startAt + 0.3;
        }
        Assert.True(SpinWait.SpinUntil(Advanced, TimeSpan.FromSeconds(30)), "the device's clock stopped at " + last);
        Assert.True(audio.Music.IsPlaying);
        // Read between two readings of the clock: the song's time lies within the device's buffers of it.
        double before = audio.Clock, time = audio.Music.Time, after = audio.Clock;
        Assert.InRange(time, before - startAt - audio.OutputLatency - 0.01, after - startAt + audio.OutputLatency + 0.01);
        Assert.True(audio.BufferLength > 0);
        Assert.True(audio.BufferCount > 0);
        Assert.Equal(44100, audio.SampleRate);
        Assert.Equal(audio.BufferLength * (double)audio.BufferCount / 44100, audio.OutputLatency);
    }

    /// <summary>True once the clock has moved past where it stood (however long a loaded machine takes).</summary>
    private static bool MovesOn(AudioSystem audio)
    {
        double start = audio.Clock;
        return SpinWait.SpinUntil(() => audio.Clock > start, TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void DeviceOutputRunsTheClockAndTheSongOnIt()
    {
        using AudioSystem audio = AudioSystem.Open();
        ClockAdvancesAndTheSongFollowsIt(audio);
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
            Assert.True(MovesOn(audio));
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
        Assert.True(MovesOn(first));
        Assert.True(MovesOn(second));
    }
}
