using System.Diagnostics;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Audio;
using Lumorin.Game;

namespace Lumorin.Bench.Game;

/// <summary>
/// The real game in a 1920 × 1080 window for the frame benchmarks: a fresh data folder, the sound
/// rendered in step with each frame, the busiest built-in stage and its solved route, and frames
/// timed one by one.
/// </summary>
internal sealed class PlayRig
{
    public const float Dt = 1 / 60f;

    private readonly float[] _buffer = new float[Mixer.Rate];

    public readonly GameLoop Loop;
    public readonly Mixer Mixer = new() { Muted = true };
    public readonly LumorinGame Game;

    /// <summary>When set, each frame first asks it whether the run must start over (and does so through <see cref="Restart"/>).</summary>
    public Func<bool>? NeedsRestart;

    public Action? Restart;

    /// <param name="beforeBoot">Runs with the fresh data folder in place, before the game boots (stores to seed).</param>
    public PlayRig(Action? beforeBoot = null)
    {
        Environment.SetEnvironmentVariable("LUMORIN_DATA", Directory.CreateTempSubdirectory("lumorin-bench-").FullName);
        Lumorin.Engine.Storage.Prefs.Reopen();
        beforeBoot?.Invoke();
        Window.Open(1920, 1080);
        Window.SetTargetFps(0);
        Loop = new GameLoop();
        Game = GameBoot.Boot(Loop, Mixer, () => 0) ?? throw new InvalidOperationException("no stages");
    }

    /// <summary>The built-in stage with the most tiles that are not empty.</summary>
    public int BusiestStage()
    {
        StageCatalog catalog = Game.Catalog;
        return Enumerable.Range(0, catalog.Stages.Count)
            .MaxBy(i => string.Concat(catalog.Stages[i].Segments ?? []).Count(ch => ch is not '.' and not '/'));
    }

    /// <summary>The solver's route of the loaded stage, as a replay; with <paramref name="perfectOnly"/>, every judged take-off Perfect.</summary>
    public Replay SolvedRoute(bool perfectOnly = false)
    {
        Solver.Result solved = Solver.Solve(Game.Level, perfectOnly, 0, false);
        if (!solved.Clearable)
            throw new InvalidOperationException("the solver found no route through stage " + Game.Level.Def.Id);
        var route = new Replay();
        route.SetInput(solved.Route);
        return route;
    }

    /// <summary>Starts the run over when asked to, then mixes one frame of sound.</summary>
    public void Pump()
    {
        if (NeedsRestart?.Invoke() == true)
            Restart?.Invoke();
        long target = Mixer.FramesMixed + (long)Math.Round(Dt * Mixer.Rate);
        while (Mixer.FramesMixed < target)
            Mixer.Render(_buffer.AsSpan(0, (int)(target - Mixer.FramesMixed)));
    }

    public void Frame()
    {
        Pump();
        Loop.Step(Dt);
    }

    public void Update()
    {
        Pump();
        Loop.Update(Dt);
    }

    public void Close() => Window.Close();

    public void Draw()
    {
        Loop.Draw();
        Loop.Present();
    }

    /// <summary>
    /// Frames timed in pairs, the first of each pair after <paramref name="setA"/> and the second
    /// after <paramref name="setB"/> (both untimed): on a busy machine both sides see the same load,
    /// so the median of the pairs' differences is what B costs over A. Prints the two medians and it.
    /// </summary>
    public void ReportPaired(string what, Action setA, Action setB, int pairs = 1200)
    {
        var a = new double[pairs];
        var b = new double[pairs];
        var diff = new double[pairs];
        var sw = new Stopwatch();
        double Timed(Action set)
        {
            set();
            if (NeedsRestart?.Invoke() == true)
                Restart?.Invoke();
            Pump();
            sw.Restart();
            Loop.Update(Dt);
            Draw();
            return sw.Elapsed.TotalMilliseconds;
        }
        for (int i = 0; i < pairs; i++)
        {
            a[i] = Timed(setA);
            b[i] = Timed(setB);
            diff[i] = b[i] - a[i];
        }
        Array.Sort(a);
        Array.Sort(b);
        Array.Sort(diff);
        Console.WriteLine($"// {what}: frame median {a[pairs / 2]:0.000} ms without, {b[pairs / 2]:0.000} ms with; "
            + $"p99 {a[pairs * 99 / 100]:0.000} ms without, {b[pairs * 99 / 100]:0.000} ms with; "
            + $"median of the pairs' differences {diff[pairs / 2]:+0.000;-0.000} ms (quartiles {diff[pairs / 4]:+0.000;-0.000} to {diff[pairs * 3 / 4]:+0.000;-0.000})");
    }

    /// <summary>
    /// Plays frames one by one until <paramref name="n"/> of them are timed, and prints the median
    /// and 99th percentile of their update and draw and what they allocate. <paramref name="prepare"/>
    /// runs untimed before each frame; a frame for which <paramref name="counts"/> (asked before it)
    /// is false is played but not timed.
    /// </summary>
    public void Report(string what, Action? prepare = null, Func<bool>? counts = null, int n = 1200)
    {
        var update = new double[n];
        var draw = new double[n];
        var sw = new Stopwatch();
        long bytes = 0, largest = 0;
        int allocating = 0;
        for (int i = 0; i < n;)
        {
            prepare?.Invoke();
            // A run that ended starts over before the count: a stage load is not a play frame.
            if (NeedsRestart?.Invoke() == true)
                Restart?.Invoke();
            bool timed = counts?.Invoke() ?? true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Pump();
            sw.Restart();
            Loop.Update(Dt);
            double u = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            Draw();
            double d = sw.Elapsed.TotalMilliseconds;
            if (!timed)
                continue;
            long got = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += got;
            if (got > 0)
            {
                allocating++;
                largest = Math.Max(largest, got);
            }
            update[i] = u;
            draw[i] = d;
            i++;
        }
        Array.Sort(update);
        Array.Sort(draw);
        (double bareMedian, double bareP99) = BareFrames(n);
        Console.WriteLine($"// {what}: update median {update[n / 2]:0.000} ms, p99 {update[n * 99 / 100]:0.000} ms; "
            + $"draw median {draw[n / 2]:0.000} ms, p99 {draw[n * 99 / 100]:0.000} ms; {bytes / (double)n:0.0} bytes allocated a frame, "
            + $"by {allocating} of {n} frames (the largest {largest} B)");
        Console.WriteLine($"// bare clear + present in the same window: median {bareMedian:0.000} ms, p99 {bareP99:0.000} ms; "
            + $"draw / bare: median {draw[n / 2] / bareMedian:0.00}, p99 {draw[n * 99 / 100] / bareP99:0.00} "
            + $"({Window.Renderer}, LP_NUM_THREADS {Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"})");
    }

    /// <summary>The reference frame: the same window cleared and presented, nothing drawn; its median and 99th percentile.</summary>
    private static (double Median, double P99) BareFrames(int n)
    {
        var times = new double[n];
        var sw = new Stopwatch();
        for (int i = 0; i < n; i++)
        {
            sw.Restart();
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
            Raylib_cs.Raylib.EndDrawing();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return (times[n / 2], times[n * 99 / 100]);
    }
}
