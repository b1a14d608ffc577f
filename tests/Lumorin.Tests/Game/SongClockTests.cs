using Lumorin.Engine.Audio;
using Lumorin.Game;

namespace Lumorin.Tests.Game;

public class SongClockTests
{
    private static void Advance(Mixer mixer, double seconds)
    {
        // Rounds rather than truncates, since a product such as 1.06 × 44100 may fall just under a
        // whole number and lose a sample.
        var buffer = new float[(int)Math.Round(seconds * Mixer.Rate)];
        mixer.Render(buffer);
    }

    private static (Mixer Mixer, SongClock Clock) Started(double latency = 0)
    {
        var mixer = new Mixer();
        mixer.Music.SetClip(AudioClip.Create("song", new float[Mixer.Rate * 30]));
        var clock = new SongClock(mixer, () => latency);
        clock.StartClock(0);
        return (mixer, clock);
    }

    [Fact]
    public void StartingSchedulesTheSongAheadAndBeginsBelowZero()
    {
        (Mixer mixer, SongClock clock) = Started();
        Assert.Equal(-0.06, clock.SongTime, 9);
        Assert.Equal(0.06, clock.ScheduledAt, 9);
        Assert.True(mixer.Music.IsPlaying);
        Advance(mixer, 0.06);
        Assert.Equal(0, mixer.Music.TimeSamples);
        Advance(mixer, 0.01);
        Assert.Equal(441, mixer.Music.TimeSamples); // the first sample sounded at the scheduled time
        Assert.Equal(0.01, clock.DspSongTime(), 6);
    }

    [Fact]
    public void WithinATenthOfASecondTheClockIsPulledAtenthOfTheWay()
    {
        (Mixer mixer, SongClock clock) = Started();
        Advance(mixer, 1.06);
        clock.SongTime = 0.95; // 50 ms behind what is heard
        clock.AdvanceClock(0);
        Assert.Equal(0.955, clock.SongTime, 9);
        clock.AdvanceClock(0.01); // a frame passes on the frame clock, none on the audio clock
        // The frame first moves 0.955 to 0.965, then a tenth of the remaining 0.035 is added,
        // giving 0.9685.
        Assert.Equal(0.965 + 0.1 * (1.0 - 0.965), clock.SongTime, 9);
    }

    [Fact]
    public void BeyondATenthOfASecondItJumps()
    {
        (Mixer mixer, SongClock clock) = Started();
        Advance(mixer, 2.06);
        clock.SongTime = 1.5;
        // The clock would be at 1.516 against 2.0 heard. That gap is too wide to close gradually,
        // so the heard time is taken over as it is.
        clock.AdvanceClock(0.016);
        Assert.Equal(2.0, clock.SongTime, 9);
    }

    [Fact]
    public void LatencyAndCalibrationAreSubtracted()
    {
        (Mixer mixer, SongClock clock) = Started(latency: 0.02);
        clock.InputOffsetMs = 30;
        Advance(mixer, 1.06);
        Assert.Equal(1.0 - 0.02 - 0.03, clock.DspSongTime(), 9);
    }

    [Theory]
    [InlineData(0.25, 0.0, 0.25)]   // a real song's offset: the file starts 0.25 s in for tick 0
    [InlineData(0.0, 3.0, 3.0)]     // resuming at 3 s
    [InlineData(-0.5, 0.0, 0.0)]    // negative: the file waits half a second
    public void TheFilePositionFollowsTheOffset(double offset, double from, double expectedSeek)
    {
        var mixer = new Mixer();
        mixer.Music.SetClip(AudioClip.Create("song", new float[Mixer.Rate * 30]));
        var clock = new SongClock(mixer, () => 0) { SongOffset = offset };
        clock.StartClock(from);
        Assert.Equal(Mixer.FrameAt(expectedSeek), mixer.Music.TimeSamples);
        // The song time begins at the same lead whatever the offset; the offset moves the position
        // in the file, not the ticks.
        Assert.Equal(from - 0.06, clock.SongTime, 9);
        Advance(mixer, 0.06);
        Assert.Equal(from, clock.DspSongTime(), 6);
        // With an offset of -0.5 the file stays silent for half a second after tick 0. Rendering
        // that wait plus 0.1 s leaves all three cases 0.1 s past their seek point.
        Advance(mixer, Math.Max(0, -offset) + 0.1);
        Assert.Equal(Mixer.FrameAt(expectedSeek + 0.1), mixer.Music.TimeSamples);
    }

    [Fact]
    public void AStampsSongTimeHoldsSteadyThroughTheAudioClocksStepsAndJitteryFrames()
    {
        // The audio clock moves in 10 ms steps; frames come 60 a second give or take 4 ms, each
        // saying how long the previous one took. The song time of a moment, asked frame after
        // frame, must not wander with them.
        long now = 0;
        var mixer = new Mixer();
        mixer.Music.SetClip(AudioClip.Create("song", new float[Mixer.Rate * 30]));
        var clock = new SongClock(mixer, () => 0, () => now);
        clock.StartClock(0);
        var random = new Random(5);
        double wall = 0, mixed = 0, lastFrame = 1 / 60.0, previous = double.NaN;
        double lowest = double.MaxValue, highest = double.MinValue, wander = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            double length = 1 / 60.0 + (random.NextDouble() * 2 - 1) * 0.004;
            wall += length;
            while (mixed + 0.01 <= wall)
            {
                Advance(mixer, 0.01);
                mixed += 0.01;
            }
            now = (long)Math.Round(wall * System.Diagnostics.Stopwatch.Frequency);
            clock.AdvanceClock(lastFrame);
            lastFrame = length;
            if (frame < 120)
                continue;
            // Against the wall clock: the song started 0.06 s after the clock did.
            double error = clock.SongTimeAt(now) - (wall - 0.06);
            lowest = Math.Min(lowest, error);
            highest = Math.Max(highest, error);
            if (!double.IsNaN(previous))
                wander = Math.Max(wander, Math.Abs(error - previous));
            previous = error;
        }
        // Never ahead of what was mixed, at most a step behind, and steady from frame to frame.
        Assert.InRange(lowest, -0.010, highest);
        Assert.InRange(highest, lowest, 0.001);
        Assert.InRange(wander, 0, 0.001);
        long stamp = clock.StampAt(12.345);
        Assert.Equal(12.345, clock.SongTimeAt(stamp), 6);

        // A new schedule forgets the old lead: until a frame reads the audio clock, the song time
        // just set runs on at the wall clock's pace.
        clock.StartClock(3);
        Assert.Equal(2.94 + 0.5, clock.SongTimeAt(now + System.Diagnostics.Stopwatch.Frequency / 2), 6);
    }
}
