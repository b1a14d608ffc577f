using Lumorin.Core;

namespace Lumorin.Core.Tests;

/// <summary>
/// The compact level and the optimised tick against their plain forms: the same level field for
/// field and query for query, and the same state after every tick, on the game's stages and on
/// random ones built to reach the corners (stacked and tall blocks, pads, rings, holes).
/// </summary>
public class CompactCoreTests
{
    public static TheoryData<string> BuiltIn => Stages.BuiltInNames();

    [Theory]
    [MemberData(nameof(BuiltIn))]
    public void BuiltInStagesCompileAsBefore(string name) => AssertSameLevel(Stages.BuiltIn(name));

    [Fact]
    public void RandomStagesCompileAsBefore()
    {
        var rng = new Random(20240518);
        for (int i = 0; i < 300; i++)
            AssertSameLevel(RandomDef(rng, i));
    }

    [Theory]
    [MemberData(nameof(BuiltIn))]
    public void BuiltInStagesStepAsBeforeOnTheSolvedRouteAndRandomInput(string name)
    {
        var level = new Level(Stages.BuiltIn(name));
        Solver.Result route = Solver.Solve(level, false, 0, false);
        Assert.True(route.Clearable);
        var held = new HashSet<int>(route.Route);
        int ticks = AssertSameRun(level, SimState.New(), t => held.Contains(t), ReplayCheck.TickLimit(level));
        Assert.Equal(route.FinishTick, ticks);

        foreach (int seed in new[] { 1, 2, 3, 4 })
        {
            var rng = new Random(seed);
            // Presses of random length at random gaps; a death starts the run over.
            int nextChange = 0;
            bool down = false;
            var s = SimState.New();
            for (int n = 0; n < 30_000; n += 1)
            {
                if (s.Dead || s.Won)
                    s = SimState.New();
                if (s.Tick >= nextChange)
                {
                    down = !down;
                    nextChange = s.Tick + rng.Next(1, down ? 40 : 90);
                }
                s = AssertSameStep(level, s, down);
            }
        }
    }

    [Fact]
    public void RandomStatesOnRandomStagesStepAsBefore()
    {
        var rng = new Random(7);
        for (int i = 0; i < 400; i++)
        {
            var level = new Level(RandomDef(rng, i));
            for (int k = 0; k < 200; k++)
            {
                int tick = rng.Next(0, ReplayCheck.TickLimit(level));
                var s = new SimState
                {
                    Tick = tick,
                    X = level.XAt(tick),
                    Y = rng.Next(4) == 0 ? rng.Next(-3, 8) * Fx.One : rng.NextInt64(-2_500_000, level.Height * Fx.One + 2_000_000),
                    Vy = rng.Next(3) == 0 ? 0 : rng.NextInt64(-level.PadV, level.PadV + 1),
                    Grounded = rng.Next(2) == 0,
                    UsedRings = (ulong)rng.NextInt64(),
                    Held = rng.Next(2) == 0,
                    PressTick = rng.Next(0, tick + 1),
                    Coyote = rng.Next(0, Sim.CoyoteTicks + 1),
                };
                if (rng.Next(3) == 0)
                    s.UsedRings = 0;
                AssertSameRun(level, s, _ => rng.Next(3) == 0, s.Tick + 300);
            }
        }
    }

    [Theory]
    [MemberData(nameof(BuiltIn))]
    public void VerifyingWalksTheHeldIntervalsAsTheLookupDoes(string name)
    {
        var level = new Level(Stages.BuiltIn(name));
        var rng = new Random(name.Length);
        Solver.Result route = Solver.Solve(level, false, 0, false);
        var solved = new Replay();
        solved.SetInput(route.Route);
        var replays = new List<Replay> { solved };
        replays.AddRange(RandomReplays(level, rng, 4));
        // Intervals out of order or overlapping, as only a hand-built replay can hold them.
        replays.Add(new Replay { Starts = [400, 100, 120], Ends = [420, 130, 125] });
        foreach (Replay r in replays)
            AssertVerifiesAsTheLookupDoes(level, r);
    }

    // Runs along the ground are passed at once: random stages put holes, blocks, pads and
    // ceiling spikes right after flat ground, under a runner at rest, and their ends at the finish.
    [Fact]
    public void VerifyingRandomStagesEndsAsTheLookupDoes()
    {
        var rng = new Random(31);
        for (int i = 0; i < 200; i++)
        {
            var level = new Level(RandomDef(rng, i));
            foreach (Replay r in RandomReplays(level, rng, 3).Append(new Replay()))
                AssertVerifiesAsTheLookupDoes(level, r);
        }
    }

    private static IEnumerable<Replay> RandomReplays(Level level, Random rng, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var random = new Replay();
            random.SetInput(Enumerable.Range(0, rng.Next(0, 400)).Select(_ => rng.Next(0, ReplayCheck.TickLimit(level))));
            yield return random;
        }
    }

    private static void AssertVerifiesAsTheLookupDoes(Level level, Replay r)
    {
        r.StageId = level.Def.Id ?? "";
        r.StageHash = Replay.LevelHash(level.Def);
        var watched = new LaunchTicks();
        ReplayCheck.Result got = ReplayCheck.Run(level, r, watched);
        Outcome want = ReferenceRun(level, r);
        Assert.Equal(want, new Outcome(got.FinishTick, got.Won, got.Score, got.Reason,
            string.Join(" ", got.Jumps.Select(j => j.Tick + "@" + j.Percent)), string.Join(" ", watched.Ticks)));
    }

    private sealed record Outcome(int Tick, bool Won, int Score, string Reason, string Judged, string Launches);

    private sealed class LaunchTicks : ILaunchWatch
    {
        public readonly List<string> Ticks = [];

        public void Launched(in SimState s) => Ticks.Add(s.Tick + ":" + s.Event + ":" + s.Y + ":" + s.Vy);
    }

    /// <summary>The verifier's re-run with a lookup of the held flag on every tick and a step of every tick.</summary>
    private static Outcome ReferenceRun(Level level, Replay replay)
    {
        var s = SimState.New();
        var score = new RhythmScore();
        var judged = new List<string>();
        var launches = new List<string>();
        int limit = ReplayCheck.TickLimit(level);
        while (s.Tick < limit && !s.Won)
        {
            ReferenceSim.Step(ref s, replay.HeldAt(s.Tick + 1), level);
            if (s.Event != SimEvent.None)
                launches.Add(s.Tick + ":" + s.Event + ":" + s.Y + ":" + s.Vy);
            if (score.TryAdd(level, s, out _, out _))
                judged.Add(s.Tick + "@" + s.Percent(level));
            if (s.Dead)
                break;
        }
        string reason = s.Won
            ? (replay.ClaimedScore == score.Score ? "" : "claimed score " + replay.ClaimedScore + " but the run scores " + score.Score)
            : s.Dead ? "the run dies at " + s.Percent(level) + "%" : "the run never finishes";
        return new Outcome(s.Tick, s.Won, score.Score, reason, string.Join(" ", judged), string.Join(" ", launches));
    }

    /// <summary>Steps both ways until the run ends; returns the last tick.</summary>
    private static int AssertSameRun(Level level, SimState s, Func<int, bool> heldAt, int limit)
    {
        while (!s.Dead && !s.Won && s.Tick < limit)
            s = AssertSameStep(level, s, heldAt(s.Tick + 1));
        return s.Tick;
    }

    private static SimState AssertSameStep(Level level, SimState s, bool held)
    {
        Assert.Equal(ReferenceSim.InputMatters(s, level), Sim.InputMatters(s, level));
        SimState expected = s, actual = s;
        ReferenceSim.Step(ref expected, held, level);
        Sim.Step(ref actual, held, level);
        if (!expected.Equals(actual))
            Assert.Fail($"{level.Def.Id}: from {Show(s)} held {held}\nexpected {Show(expected)}\nactual   {Show(actual)}");
        return actual;
    }

    private static string Show(SimState s) =>
        $"t{s.Tick} x{s.X} y{s.Y} vy{s.Vy} g{s.Grounded} d{s.Dead} w{s.Won} r{s.UsedRings:x} {s.Event} h{s.Held} p{s.PressTick} c{s.Coyote}";

    private static void AssertSameLevel(LevelDef def)
    {
        var want = new ReferenceLevel(def);
        var got = new Level(def);
        Assert.Equal((want.Width, want.Height, want.NumPerTick, want.JumpTicks, want.ScoreStartTick, want.ScoreEndTick),
            (got.Width, got.Height, got.NumPerTick, got.JumpTicks, got.ScoreStartTick, got.ScoreEndTick));
        Assert.Equal((want.JumpLength, want.Gravity, want.JumpV, want.RingV, want.PadV, want.Duration),
            (got.JumpLength, got.Gravity, got.JumpV, got.RingV, got.PadV, got.Duration));
        Assert.Equal(want.Spikes.ToArray(), got.Spikes.ToArray());
        Assert.Equal(want.Pads.ToArray(), got.Pads.ToArray());
        Assert.Equal(want.Rings.ToArray(), got.Rings.ToArray());
        Assert.Equal(want.Blocks.ToArray(), got.Blocks.ToArray());
        Assert.Equal(want.CeilingSpikes.ToArray(), got.CeilingSpikes.ToArray());
        Assert.Equal(want.Saws.ToArray(), got.Saws.ToArray());
        Assert.Equal(want.BeatSpikes.ToArray(), got.BeatSpikes.ToArray());
        Assert.Equal(want.Notes.ToArray(), got.Notes.ToArray());
        for (int c = -2; c <= want.Width + 1; c++)
        {
            Assert.Equal(want.IsHole(c), got.IsHole(c));
            Assert.Equal(want.SpikesAt(c).ToArray(), got.SpikesAt(c).ToArray());
            Assert.Equal(want.PadsAt(c).ToArray(), got.PadsAt(c).ToArray());
            Assert.Equal(want.HazardsAt(c).ToArray(), got.HazardsAt(c).ToArray());
            for (int r = -1; r <= want.Height; r++)
                Assert.Equal(want.IsSolid(c, r), got.IsSolid(c, r));
            long x = c * Fx.One - 400_000;
            foreach (int after in new[] { -1, c - 3, c, c + 2 })
                Assert.Equal(want.LastObstacleInJump(x, after), got.LastObstacleInJump(x, after));
        }
    }

    private static readonly string Tiles = "......._#^POSTv";

    /// <summary>A few segments of random height (now and then past 64 rows) and random tiles.</summary>
    private static LevelDef RandomDef(Random rng, int i)
    {
        int count = rng.Next(1, 6);
        var segments = new string[count];
        int rings = 0;
        for (int s = 0; s < count; s++)
        {
            int rows = rng.Next(10) == 0 ? rng.Next(60, 80) : rng.Next(1, 7);
            var parts = new string[rows];
            for (int r = 0; r < rows; r++)
            {
                int w = rng.Next(s == 0 && r == rows - 1 ? 1 : 0, 14);
                var row = new char[w];
                for (int k = 0; k < w; k++)
                {
                    char ch = rows > 10 && r > 8 && rng.Next(4) != 0 ? '.' : Tiles[rng.Next(Tiles.Length)];
                    // Tall stacks of blocks: some columns solid all the way up.
                    if (rows > 10 && k == 1)
                        ch = '#';
                    if (ch == 'O' && ++rings > 64)
                        ch = '.';
                    row[k] = ch;
                }
                parts[r] = new string(row);
            }
            segments[s] = string.Join('/', parts);
        }
        return new LevelDef
        {
            Id = "random-" + i,
            Bpm = rng.Next(60, 220),
            TilesPerBeat = rng.Next(2, 7),
            JumpBeats = rng.Next(4) == 0 ? 0.5f + (float)rng.NextDouble() : 1f,
            Segments = segments,
        };
    }
}
