/*
 * Times one step of four effect components: rings, orbs, finish gate and notes. Setup builds them
 * in one scene from a shared kit and theme, then Fill loads their pools. Held and Refilled step
 * the same four objects; the first passes zero time and relies on what Fill left, while the second
 * adds new effects before stepping. Both return the summed live counts.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Maths;
using Lumorin.Engine.World;

namespace Lumorin.Bench.Art;

/// <summary>
/// One frame of the run's effects with every pool at its cap: 32 shock rings, 5 circling and 10
/// flying orbs, 140 gate sparks and 32 hidden notes. "Held" runs the frame alone (a zero step
/// keeps everything alive); "Refilled" also pays for the judgement, scatter and burst that keep
/// the pools full while time runs.
/// </summary>
[MemoryDiagnoser]
public class RingFxBenchmarks
{
    private Scene _scene = null!;
    private ArtKit _art = null!;
    private RingFx _ring = null!;
    private ComboOrbs _orbs = null!;
    private FinishGate _gate = null!;
    private NoteFx _notes = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var theme = new Theme();
        _art = new ArtKit(theme);
        _scene = new Scene();
        Colour[] pal = [theme.Accent, Theme.Mint, theme.Highlight, theme.Light];
        _ring = _scene.Create("RingFx").Add<RingFx>();
        // Fixed seeds here and on the gate make the random sequences repeat from run to run.
        _ring.Random = new Rng(1);
        _ring.Build(_art, theme, pal, _art.ThinRing, 0.5f, 70);
        var player = _scene.Create("Stage").CreateChild("Player");
        _orbs = player.Add<ComboOrbs>();
        _orbs.Build(_art, theme, pal, _art.Dot, 1.45f, true);
        _gate = _scene.Create("Finish").Add<FinishGate>();
        _gate.Random = new Rng(2);
        _gate.Build(theme, _art, new Vector2(60, 0));
        var notes = new int[64];
        for (var i = 0; i < 32; i++)
        {
            // Writes (column, row) style pairs two columns apart: i = 0 gives 3, 1; i = 1 gives 5,
            // 2; i = 31 gives 65, 2. The largest first value stays inside the 80-column level.
            notes[2 * i] = 3 + 2 * i;
            notes[2 * i + 1] = 1 + i % 3;
        }
        var level = new Level(new LevelDef { Id = "bench", Segments = [new string('.', 80)], Notes = notes });
        _notes = _scene.Create("NoteFx").Add<NoteFx>();
        _notes.Build(level, theme, _art, 0x5555);
        Fill();
    }

    private void Fill()
    {
        for (var i = 0; i < RingFx.MaxWaves; i++)
            _ring.Shockwave(new Vector2(i, 1), Colour.White);
        // Dropping the combo from 40 to 0 scatters the circling orbs. Three rounds of the 5 orbs
        // offer 15 for the 10 flying places, and the SetCombo(40) after the loop puts a circling
        // set back.
        for (var i = 0; i < 3; i++)
        {
            _orbs.SetCombo(40);
            _orbs.SetCombo(0);
        }
        _orbs.SetCombo(40);
        _gate.Celebrate();
        _gate.Burst(FinishGate.MaxSparks, new Vector2(60, 8), Colour.White, Colour.White);
        _notes.Collect(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _art.Dispose();

    [Benchmark]
    public int Held()
    {
        // No time passes in any of the steps, so repeated calls measure the same load without a
        // refill.
        _ring.Step(0, 1);
        _orbs.Step(0, 1);
        _gate.Step(0);
        _notes.Tick(0.5f, 12.25, 0);
        return _ring.WaveCount + _orbs.Count + _orbs.FlyingCount + _gate.SparkCount;
    }

    [Benchmark]
    public int Refilled()
    {
        var f = ++_frame;
        // The frame number varies the input: f = 1 judges at combo 8 and x = 1, f = 5 at combo 40,
        // and f = 6 returns to combo 0.
        _ring.OnJudged(Grade.Perfect, 8 * (f % 6), new Vector2(f % 50, 0), false);
        _orbs.SetCombo(0);
        _orbs.SetCombo(40);
        _gate.Burst(28, new Vector2(60, 8), Colour.White, Colour.White);
        _ring.Step(1 / 60f, 1);
        _orbs.Step(1 / 60f, 1);
        _gate.Step(1 / 60f);
        // The second argument grows by 1/30 per 1/60 s step, that is by 2 per second.
        _notes.Tick(0.5f, f / 30.0, 1 / 60f);
        return _ring.WaveCount + _orbs.Count + _orbs.FlyingCount + _gate.SparkCount;
    }
}
