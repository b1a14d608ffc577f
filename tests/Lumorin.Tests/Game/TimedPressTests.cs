using System.Diagnostics;
using Lumorin.Core;
using Lumorin.Engine.Audio;
using Lumorin.Game;

namespace Lumorin.Tests.Game;

/// <summary>
/// Presses stamped by the monotonic clock, fed to the run driver at 30 frames a second on a clock
/// that the test moves itself: each lands at the tick nearest its song time inside the frame's
/// batch, never in a tick an earlier frame stepped, never in one the song has not reached.
/// </summary>
public class TimedPressTests
{
    private const double Dt = 1 / 30.0;
    private static readonly Level Flat = new(GameHarness.Stage("flat", new string('.', 200)));

    private sealed class Rig
    {
        private long _now;
        public readonly SongClock Clock;
        public readonly RunDriver Run;
        public readonly JumpButton Button = new();

        public Rig()
        {
            // The song time follows the frames exactly, so the song time of every moment is known.
            Clock = new SongClock(new Mixer(), () => 0, () => _now) { FixedStep = true };
            Run = new RunDriver(Clock, new QuietRunEvents(), () => 0);
            Run.Load(Flat);
            Run.BeginAttempt();
            Run.StartClock(0);
            // Past the start's latch: the button was up when the run began.
            Frame();
        }

        /// <summary>The monotonic stamp of a song time (the song started at stamp 0, 0.06 s ahead).</summary>
        public static long StampOf(double songTime) => (long)Math.Round((songTime + 0.06) * Stopwatch.Frequency);

        public int TickAfterThisFrame => (int)Math.Floor(Math.Max(0, Clock.SongTime + Dt) * 240);

        /// <summary>One frame carrying the given presses (true) and releases (false), each with its stamp.</summary>
        public void Frame(params (bool Down, long Stamp)[] edges)
        {
            _now += (long)Math.Round(Dt * Stopwatch.Frequency);
            Button.Begin();
            foreach ((bool down, long stamp) in edges)
                Button.Add(0, down, stamp);
            Run.Play(Dt, Button, false);
        }

        /// <summary>Frames until the song passes <paramref name="songTime"/>; the frame that does carries the edge, as arrivals reach the next frame.</summary>
        public void EdgeAt(double songTime, bool down)
        {
            while (Clock.SongTime + Dt < songTime)
                Frame();
            Frame((down, StampOf(songTime)));
        }

        public int FirstHeld(int from = 1)
        {
            for (int t = from; t < Run.Inputs.Count; t++)
            {
                if (Run.Inputs[t])
                    return t;
            }
            return -1;
        }
    }

    [Fact]
    public void APressIsHeldFromTheTickNearestItsSongTimeAtEveryPhaseOfTheFrame()
    {
        // Forty phases across two frames; the tick alone rounds by at most half a tick.
        for (int i = 0; i < 40; i++)
        {
            double at = 0.5 + i * (2 * Dt / 40);
            var rig = new Rig();
            rig.EdgeAt(at, true);
            rig.Frame();
            Assert.Equal((int)Math.Round(at * 240), rig.FirstHeld());
            Assert.InRange(rig.FirstHeld() / 240.0 - at, -0.5 / 240, 0.5 / 240);
        }
    }

    [Fact]
    public void APressOnlyThePollSawIsHeldFromTheFirstTickOfItsFrame()
    {
        var rig = new Rig();
        rig.EdgeAt(0.5, true);
        int first = rig.Run.State.Tick;
        var poll = new Rig();
        while (poll.Clock.SongTime + Dt < 0.5)
            poll.Frame();
        int batchStart = poll.Run.State.Tick + 1;
        poll.Frame((true, 0));
        Assert.Equal(batchStart, poll.FirstHeld());
        // The frame's first tick is as much as a frame early: the timed press is not.
        Assert.True(rig.FirstHeld() > batchStart && rig.FirstHeld() <= first);
    }

    [Fact]
    public void AStaleStampNeverReachesBackIntoTicksAnEarlierFrameStepped()
    {
        var rig = new Rig();
        for (int i = 0; i < 20; i++)
            rig.Frame();
        int stepped = rig.Run.State.Tick;
        rig.Frame((true, Rig.StampOf(rig.Clock.SongTime - 0.2)));
        Assert.Equal(stepped + 1, rig.FirstHeld());
    }

    [Fact]
    public void AStampAheadOfTheSongWaitsForItsTick()
    {
        var rig = new Rig();
        for (int i = 0; i < 20; i++)
            rig.Frame();
        double ahead = rig.Clock.SongTime + Dt + 0.010;
        int last = rig.TickAfterThisFrame;
        rig.Frame((true, Rig.StampOf(ahead)));
        Assert.Equal(-1, rig.FirstHeld());
        Assert.Equal(last, rig.Run.State.Tick);
        rig.Frame();
        Assert.Equal((int)Math.Round(ahead * 240), rig.FirstHeld());
    }

    [Fact]
    public void AHeldPressLastsUntilTheTickOfItsRelease()
    {
        var rig = new Rig();
        rig.EdgeAt(0.5, true);
        rig.EdgeAt(0.8, false);
        rig.Frame();
        int down = (int)Math.Round(0.5 * 240), up = (int)Math.Round(0.8 * 240);
        Assert.Equal(down, rig.FirstHeld());
        Assert.All(Enumerable.Range(down, up - down), t => Assert.True(rig.Run.Inputs[t], "tick " + t));
        Assert.False(rig.Run.Inputs[up]);
        // A tap shorter than a tick still jumps, at its own tick.
        var tap = new Rig();
        tap.EdgeAt(1.0, true);
        tap.EdgeAt(1.001, false);
        tap.Frame();
        int at = (int)Math.Round(1.0 * 240);
        Assert.Equal(at, tap.FirstHeld());
        Assert.Equal(SimEvent.Jump, tap.Run.History[at].Event);
    }
}
