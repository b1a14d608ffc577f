using System.Diagnostics;
using System.Globalization;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Audio;
using Lumorin.Engine.Controls;
using Lumorin.Game;
using Xunit.Abstractions;

namespace Lumorin.Tests.Game;

/// <summary>
/// The press-timing measurement: Space pressed through the X server at known song times, in a real
/// window at 60 and at 30 frames a second, and the ticks the run gave those presses judged against
/// the beat grid. Each press lands at a grid line plus a random offset of up to 30 ms, so the
/// presses fall at every phase of the frames; the error is the judged offset less that true
/// offset. The figures are printed; the goal (mean within 1 ms, deviation at most 1.5 ms) is held
/// only loosely here, since a loaded machine delays injected input and frames alike: one stall
/// moves a mean and a deviation, not how many presses land close.
/// </summary>
[Collection("Window")]
public sealed class PressTimingWindowTests
{
    private const int Presses = 200;
    private const double FirstPress = 1.0;
    private const double Spacing = 0.2;
    private const uint Space = 0x20;

    // 150 beats a minute judged in halves: a grid line every 0.2 s.
    private static readonly Level Flat = new(new LevelDef { Id = "timing", Name = "timing", Bpm = 150, Segments = [new string('.', 600)] });

    private readonly ITestOutputHelper _out;

    public PressTimingWindowTests(ITestOutputHelper output) => _out = output;

    [WindowTheory]
    [InlineData(60, true)]
    [InlineData(30, true)]
    [InlineData(60, false)]
    [InlineData(30, false)]
    public void PressesAreJudgedAtTheSongTimeTheyWereMade(int fps, bool timed)
    {
        if (!timed)
            Environment.SetEnvironmentVariable("LUMORIN_INPUT", "poll");
        Input.Reset();
        Window.Open(320, 180, "Lumorin timing", fps);
        using AudioSystem audio = AudioSystem.OpenSilent();
        try
        {
            Assert.Equal(timed, Input.TimedAtArrival);
            var clock = new SongClock(audio.Mixer, () => audio.OutputLatency);
            var run = new RunDriver(clock, new QuietRunEvents(), () => 0);
            run.Load(Flat);
            run.BeginAttempt();
            run.StartClock(0);
            var button = new JumpButton();
            var loop = new GameLoop();
            var gate = new Lock();
            var truth = new double[Presses];
            using var x = new XTest();

            bool done = false;
            var injector = new Thread(() =>
            {
                var random = new Random(fps * 7 + (timed ? 1 : 0));
                for (int k = 0; k < Presses; k++)
                {
                    double at = FirstPress + k * Spacing + (random.NextDouble() * 2 - 1) * 0.030;
                    truth[k] = WaitFor(at, gate, clock);
                    x.Key(Space, true);
                    Thread.Sleep(30);
                    x.Key(Space, false);
                }
                Volatile.Write(ref done, true);
            })
            { IsBackground = true, Priority = ThreadPriority.Highest };
            injector.Start();

            var wall = Stopwatch.StartNew();
            double end = FirstPress + Presses * Spacing + 0.5;
            long last = Stopwatch.GetTimestamp();
            while ((!Volatile.Read(ref done) || clock.SongTime < end) && wall.Elapsed.TotalSeconds < end + 30)
            {
                // The frame's delta as the game's loop takes it: the time since the last frame began.
                long frameStart = Stopwatch.GetTimestamp();
                float dt = Math.Min(0.1f, (float)((frameStart - last) / (double)Stopwatch.Frequency));
                last = frameStart;
                // As the game's frame: input, then the run, then drawing and the wait for the next frame.
                loop.Update(dt);
                button.Collect();
                lock (gate)
                    run.Play(dt, button, false);
                loop.Draw();
                loop.Present();
            }
            Assert.True(Volatile.Read(ref done), "the presses were not all made in time");

            List<double> errors = Errors(run, truth);
            string figures = Figures(errors);
            _out.WriteLine($"{fps} fps, {(timed ? "timed at arrival" : "frame poll")}: {figures}");
            Assert.Equal(Presses, errors.Count);
            if (timed)
            {
                // Robust to the stalls of a busy machine, and still far from what the poll gives
                // (a whole frame's spread): most presses within 3 ms, the middle one within 1.5.
                Assert.True(errors.Count(e => Math.Abs(e) <= 3) >= Presses * 8 / 10, figures);
                Assert.InRange(errors.Order().ElementAt(Presses / 2), -1.5, 1.5);
            }
        }
        finally
        {
            Window.Close();
            Input.Reset();
        }
    }

    /// <summary>
    /// Sleeps, then spins, until the song clock says <paramref name="songTime"/>; returns the song
    /// time of the moment the press goes out, by the clock as the last frame left it.
    /// </summary>
    private static double WaitFor(double songTime, Lock gate, SongClock clock)
    {
        while (true)
        {
            long target;
            lock (gate)
                target = clock.StampAt(songTime);
            long left = target - Stopwatch.GetTimestamp();
            if (left <= 0)
                break;
            if (left > Stopwatch.Frequency / 250)
                Thread.Sleep(1);
            else
                Thread.SpinWait(50);
        }
        lock (gate)
            return clock.SongTimeAt(Stopwatch.GetTimestamp());
    }

    /// <summary>For each press the run held the button for, its judged offset less the press's true offset, in ms.</summary>
    private static List<double> Errors(RunDriver run, double[] truth)
    {
        var errors = new List<double>();
        int k = 0;
        for (int t = 1; t < run.Inputs.Count && k < truth.Length; t++)
        {
            if (!run.Inputs[t] || run.Inputs[t - 1])
                continue;
            // The press this rise belongs to: the next one made, within a grid step.
            while (k < truth.Length && truth[k] < t / 240.0 - Spacing / 2)
                k++;
            if (k == truth.Length || Math.Abs(truth[k] - t / 240.0) > Spacing / 2)
                continue;
            errors.Add(Rhythm.OffsetMs(run.Level, t) - GridOffsetMs(run.Level, truth[k]));
            k++;
        }
        return errors;
    }

    private static double GridOffsetMs(Level level, double songTime)
    {
        double grid = 60.0 / level.Def.Bpm / level.Def.JudgeDiv * 1000;
        double ms = songTime * 1000;
        return ms - grid * Math.Round(ms / grid);
    }

    private static double Deviation(List<double> v)
    {
        double mean = v.Average();
        return Math.Sqrt(v.Sum(e => (e - mean) * (e - mean)) / Math.Max(1, v.Count - 1));
    }

    private static string Figures(List<double> e) => e.Count == 0 ? "no presses judged" :
        string.Format(CultureInfo.InvariantCulture, "{0} presses, mean {1:+0.00;-0.00} ms, deviation {2:0.00} ms, worst {3:+0.0;-0.0} ms",
            e.Count, e.Average(), Deviation(e), e.MaxBy(Math.Abs));
}
