/*
 * Drives the mixer without a sound device, by asking it for frames and comparing the samples that
 * come out. The mixer's clock moves only when frames are rendered, so each test controls time
 * exactly through the number of frames it requests. Render splits a request into uneven chunks,
 * which puts starts, ends and loop points inside chunks as well as on their edges. Ramp clips show
 * which sample landed on which frame, while constant clips make volumes and sums easy to predict.
 */
using Lumorin.Engine.Audio;

namespace Lumorin.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>A clip whose every sample is distinct and non-zero, so the output shows which sample played where.</summary>
    private static AudioClip Ramp(int length, string name = "ramp")
    {
        // Values start at 0.000001 and reach only 0.05 for the longest ramp used here, far below
        // full scale, so clipping cannot hide a misplaced sample.
        var s = new float[length];
        for (int i = 0; i < length; i++)
            s[i] = (i + 1) / 1_000_000f;
        return AudioClip.Create(name, s);
    }

    private static AudioClip Constant(int length, float value) =>
        AudioClip.Create("constant", Enumerable.Repeat(value, length).ToArray());

    /// <summary>Renders <paramref name="frames"/> frames in uneven chunks, as a device would ask for them.</summary>
    private static float[] Render(Mixer mixer, int frames)
    {
        var output = new float[frames];
        // The sizes repeat in this order, so chunks end at frames 333, 334, 846, 1870, 1917 and so
        // on. The last one is cut to what is left.
        int[] chunks = [333, 1, 512, 1024, 47];
        int at = 0;
        for (int k = 0; at < frames; k++)
        {
            int n = Math.Min(chunks[k % chunks.Length], frames - at);
            mixer.Render(output.AsSpan(at, n));
            at += n;
        }
        return output;
    }

    [Theory]
    [InlineData(0.0, 0L)]
    [InlineData(0.5, 22050L)]
    [InlineData(1000 / 44100.0, 1000L)]
    [InlineData(0.0123456, 545L)]
    [InlineData(0.0123, 543L)]
    [InlineData(1.99999, 88200L)]
    public void ScheduledSongStartsOnTheFirstFrameAtOrAfterItsTime(double time, long frame)
    {
        // Checks the table's own numbers first: 0.0123456 s is 544.4 frames and so starts on 545.
        // The small allowance keeps a time meant as exactly 1000 frames from rounding up to 1001
        // through floating-point error.
        Assert.Equal((long)Math.Ceiling(time * 44100 - 1e-6), frame);
        var mixer = new Mixer();
        AudioClip clip = Ramp(30_000);
        mixer.Music.SetClip(clip);
        mixer.Music.PlayScheduled(time);
        // A song counts as playing from the moment it is scheduled, even while its start is still
        // ahead.
        Assert.True(mixer.Music.IsPlaying);
        // The 100 frames beyond the clip show that silence follows it and let the player notice
        // the end.
        float[] output = Render(mixer, (int)frame + 30_000 + 100);
        Assert.All(output[..(int)frame], x => Assert.Equal(0f, x));
        Assert.Equal(clip.Samples.ToArray(), output[(int)frame..((int)frame + 30_000)]);
        Assert.All(output[((int)frame + 30_000)..], x => Assert.Equal(0f, x));
        Assert.False(mixer.Music.IsPlaying);
    }

    [Fact]
    public void SchedulingFromALaterClockAndASeekedPosition()
    {
        var mixer = new Mixer();
        Render(mixer, 10_000);
        AudioClip clip = Ramp(50_000);
        mixer.Music.SetClip(clip);
        // Seeking comes before scheduling: the start time decides when the song begins, the seek
        // decides from which sample, and scheduling must not rewind it.
        mixer.Music.Seek(0.5);
        Assert.Equal(22050, mixer.Music.TimeSamples);
        mixer.Music.PlayScheduled(mixer.Clock + 0.06);
        float[] output = Render(mixer, 5000);
        // An index into this output, which itself begins at frame 10,000, so the frames already
        // rendered cancel out. What remains is 0.06 s, or 2646 frames.
        int start = 10_000 + (int)Math.Ceiling(0.06 * 44100) - 10_000;
        Assert.All(output[..start], x => Assert.Equal(0f, x));
        Assert.Equal(clip.Samples[22050], output[start]);
        Assert.Equal(clip.Samples[22050 + 100], output[start + 100]);
    }

    [Fact]
    public void ScheduledInThePastStartsWithTheNextFrame()
    {
        var mixer = new Mixer();
        Render(mixer, 4410);
        AudioClip clip = Ramp(1000);
        mixer.Music.SetClip(clip);
        // 0.01 s is frame 441, long gone at frame 4410. The clip still plays from its first
        // sample; the missed time is not cut off its beginning.
        mixer.Music.PlayScheduled(0.01);
        Assert.Equal(clip.Samples.ToArray(), Render(mixer, 1000));
    }

    /// <summary>
    /// Times outside the clip are clamped: -1 s gives sample 0, and 99 s gives 44100, one past the
    /// last sample, from where playing yields only silence.
    /// </summary>
    [Theory]
    [InlineData(0.25, 11025L)]
    [InlineData(12345 / 44100.0, 12345L)]
    [InlineData(-1.0, 0L)]
    [InlineData(99.0, 44100L)]
    public void SeekLandsOnTheSample(double seconds, long expected)
    {
        var mixer = new Mixer();
        AudioClip clip = Ramp(44100);
        mixer.Music.SetClip(clip);
        mixer.Music.Seek(seconds);
        Assert.Equal(expected, mixer.Music.TimeSamples);
        mixer.Music.Play();
        float[] output = Render(mixer, 64);
        float first = expected < clip.LengthSamples ? clip.Samples[(int)expected] : 0f;
        Assert.Equal(first, output[0]);

        // Past the end the song has finished by now; seeking back and playing resumes it.
        mixer.Music.SeekSamples(777);
        Assert.Equal(777 / 44100.0, mixer.Music.Time);
        mixer.Music.Play();
        Assert.Equal(clip.Samples[777], Render(mixer, 1)[0]);
    }

    [Fact]
    public void PauseAndResumeKeepThePosition()
    {
        var mixer = new Mixer();
        AudioClip clip = Ramp(10_000);
        mixer.Music.SetClip(clip);
        mixer.Music.Play();
        float[] before = Render(mixer, 1000);
        mixer.Music.Pause();
        Assert.False(mixer.Music.IsPlaying);
        Assert.True(mixer.Music.IsPaused);
        // The 700 silent frames pass on the mixer's clock but not in the song, which is why the
        // two parts join without a gap below.
        Assert.All(Render(mixer, 700), x => Assert.Equal(0f, x));
        Assert.Equal(1000, mixer.Music.TimeSamples);
        mixer.Music.UnPause();
        float[] after = Render(mixer, 9000);
        Assert.Equal(clip.Samples.ToArray(), before.Concat(after).ToArray());
    }

    [Fact]
    public void StopRewindsLoopWrapsAndVolumeScales()
    {
        var mixer = new Mixer();
        AudioClip clip = Ramp(100);
        mixer.Music.SetClip(clip);
        mixer.Music.Loop = true;
        mixer.Music.Volume = 0.5f;
        mixer.Music.Play();
        // Two full passes of the 100-sample clip and half of a third, so the wrap is crossed twice
        // and Stop is called with the position away from zero.
        float[] output = Render(mixer, 250);
        for (int i = 0; i < 250; i++)
            Assert.Equal(clip.Samples[i % 100] * 0.5f, output[i]);
        Assert.True(mixer.Music.IsPlaying);

        mixer.Music.Stop();
        Assert.Equal(0, mixer.Music.TimeSamples);
        Assert.All(Render(mixer, 10), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void OneShotsSumWithTheirVolumesAndTheSumIsClipped()
    {
        var mixer = new Mixer();
        AudioClip a = Ramp(300, "a");
        AudioClip b = Constant(200, 0.25f);
        mixer.Effects.PlayOneShot(a, 0.5f);
        mixer.Effects.PlayOneShot(b, 0.4f);
        Assert.Equal(2, mixer.Effects.ActiveCount);
        // Both clips sound for 200 frames, only the first for the next 100, and the last 100 are
        // silent, by which time both voices must have been freed.
        float[] output = Render(mixer, 400);
        for (int i = 0; i < 400; i++)
        {
            float expected = (i < 300 ? a.Samples[i] * 0.5f : 0f) + (i < 200 ? 0.25f * 0.4f : 0f);
            Assert.Equal(expected, output[i], 1e-7f);
        }
        Assert.Equal(0, mixer.Effects.ActiveCount);

        // Loud music and two loud one-shots: the sum saturates at full scale, never beyond.
        mixer.Music.SetClip(Constant(100, 0.9f));
        mixer.Music.Play();
        mixer.Effects.PlayOneShot(Constant(100, 0.8f));
        mixer.Effects.PlayOneShot(Constant(100, -0.3f));
        // 0.9 + 0.8 - 0.3 is 1.4, clipped to 1. Clipping after each addition would give 0.7
        // instead, so this also proves that the limit is applied to the finished sum.
        Assert.All(Render(mixer, 100), x => Assert.Equal(1f, x));
    }

    [Fact]
    public void AScheduledOneShotStartsOnItsFrameAcrossChunksAndStoppingItDropsOneStillWaiting()
    {
        var mixer = new Mixer();
        Render(mixer, 1000);
        AudioClip tick = Ramp(300, "tick");
        // Frame 1000 + 700 falls inside a chunk; one asked for in the past starts at once.
        mixer.Effects.PlayOneShotAt(tick, 1f, 1700);
        // Start frames are absolute, and this output begins at frame 1000, so frame 1700 is index
        // 700. That lies 366 frames into the chunk that starts at index 334.
        float[] output = Render(mixer, 1200);
        for (int i = 0; i < 1200; i++)
            Assert.Equal(i >= 700 && i < 1000 ? tick.Samples[i - 700] : 0f, output[i], 1e-9f);
        mixer.Effects.PlayOneShotAt(tick, 1f, 0);
        Assert.Equal(tick.Samples[0], Render(mixer, 1)[0], 1e-9f);

        // Silences the shot begun just above, which would otherwise sound on into the frames
        // checked below.
        mixer.Effects.Stop(tick);
        AudioClip other = Constant(50, 0.25f);
        mixer.Effects.PlayOneShotAt(tick, 1f, mixer.FramesMixed + 20);
        mixer.Effects.PlayOneShot(other);
        // Stop works by clip: it removes the shot due in 20 frames before it has sounded, and the
        // other clip plays its 50 frames untouched.
        mixer.Effects.Stop(tick);
        float[] after = Render(mixer, 400);
        Assert.All(after.AsSpan(0, 50).ToArray(), x => Assert.Equal(0.25f, x));
        Assert.All(after.AsSpan(50).ToArray(), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void AFullVoicePoolGivesWayToTheNewestOneShot()
    {
        var mixer = new Mixer();
        for (int i = 0; i < EffectsPlayer.MaxVoices; i++)
            mixer.Effects.PlayOneShot(Constant(1000, 0.01f));
        Render(mixer, 10);
        mixer.Effects.PlayOneShot(Constant(5, 0.5f));
        Assert.Equal(EffectsPlayer.MaxVoices, mixer.Effects.ActiveCount);
        // The new shot replaces one old voice and is not dropped itself: 0.5 from it, plus 0.01
        // from each of the voices that remain.
        Assert.Equal(0.5f + 0.01f * (EffectsPlayer.MaxVoices - 1), Render(mixer, 1)[0], 1e-5f);
    }

    [Fact]
    public void MuteAndGlobalVolumeScaleTheOutputWhileTimeRunsOn()
    {
        var mixer = new Mixer();
        AudioClip clip = Constant(10_000, 0.5f);
        mixer.Music.SetClip(clip);
        mixer.Music.Play();
        mixer.Volume = 0.5f;
        Assert.All(Render(mixer, 100), x => Assert.Equal(0.25f, x));
        mixer.Muted = true;
        Assert.All(Render(mixer, 100), x => Assert.Equal(0f, x));
        // 100 audible and 100 muted frames: muting silences the output but holds back neither the
        // song nor the frame count.
        Assert.Equal(200, mixer.Music.TimeSamples);
        Assert.Equal(200, mixer.FramesMixed);
        mixer.Muted = false;
        Assert.All(Render(mixer, 100), x => Assert.Equal(0.25f, x));
    }

    [Fact]
    public void ADestroyedClipIsLetGo()
    {
        var mixer = new Mixer();
        AudioClip song = Constant(10_000, 0.5f);
        AudioClip shot = Constant(10_000, 0.25f);
        mixer.Music.SetClip(song);
        mixer.Music.Play();
        mixer.Effects.PlayOneShot(shot);
        Render(mixer, 100);
        song.Destroy();
        shot.Destroy();
        // Rendering after the clips are destroyed must give silence, and both players must then
        // report nothing playing.
        Assert.All(Render(mixer, 100), x => Assert.Equal(0f, x));
        Assert.False(mixer.Music.IsPlaying);
        Assert.Equal(0, mixer.Effects.ActiveCount);
        Assert.True(song.IsDestroyed);
        Assert.Equal(0, song.Samples.Length);
    }

    [Fact]
    public void ClockCountsRenderedFramesAndNeverGoesBack()
    {
        var mixer = new Mixer();
        // A fixed seed repeats the same chunk sizes on each run. Zero is among the possible sizes,
        // and such a call must leave the clock where it is.
        var rng = new Random(5);
        var buffer = new float[2048];
        long total = 0;
        double last = mixer.Clock;
        for (int k = 0; k < 500; k++)
        {
            int n = rng.Next(0, buffer.Length);
            mixer.Render(buffer.AsSpan(0, n));
            total += n;
            Assert.Equal(total, mixer.FramesMixed);
            // Compared exactly: the clock has to equal the frame total divided by the rate, and
            // adding up a rounded duration per chunk could drift from that.
            Assert.Equal(total / 44100.0, mixer.Clock);
            Assert.True(mixer.Clock >= last);
            last = mixer.Clock;
        }
    }
}
