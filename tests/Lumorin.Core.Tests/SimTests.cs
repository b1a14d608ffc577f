using Lumorin.Core;

namespace Lumorin.Core.Tests;

public class SimTests
{
    [Fact]
    public void FirstTicksOfAJumpAt120Bpm()
    {
        Level l = Stages.Make("........");
        var s = SimState.New();
        Sim.Step(ref s, true, l);
        Assert.Equal((1, -3_966_667L, 83_776L, 83_776L, SimEvent.Jump), (s.Tick, s.X, s.Y, s.Vy, s.Event));
        Assert.False(s.Grounded);
        Sim.Step(ref s, false, l);
        Assert.Equal((2, 166_144L, 82_368L, SimEvent.None), (s.Tick, s.Y, s.Vy, s.Event));
    }

    [Fact]
    public void FlatGroundWithoutInputRunsToTheEnd()
    {
        Level l = Stages.Make("....");
        var s = SimState.New();
        while (!s.Won)
        {
            Sim.Step(ref s, false, l);
            Assert.Equal((0L, true, 8), (s.Y, s.Grounded, s.Coyote));
            Assert.Equal(s.X > 4 * Fx.One, s.Won);
        }
        SimState won = s;
        Sim.Step(ref s, true, l);
        Assert.Equal(won, s); // a finished run does not advance
        Assert.Equal(100, s.Percent(l));
    }

    [Fact]
    public void CoyoteTimeAfterWalkingOffAnEdge()
    {
        Level l = Stages.Make(d => d.Bpm = 30, "...______");
        var s = SimState.New();
        // Walk until the runner is wholly over the hole (columns 3 and up).
        while (s.X < 3 * Fx.One)
            Sim.Step(ref s, false, l);
        Assert.False(s.Grounded);
        Assert.Equal(8, s.Coyote); // the tick that leaves started on the ground
        var coyotes = new List<int>();
        SimState fork = s;
        for (int i = 0; i < 9; i++)
        {
            Sim.Step(ref s, false, l);
            coyotes.Add(s.Coyote);
        }
        Assert.Equal([7, 6, 5, 4, 3, 2, 1, 0, 0], coyotes);
        // A press while coyote time remains still jumps.
        for (int i = 0; i < 7; i++)
            Sim.Step(ref fork, false, l);
        Assert.Equal(1, fork.Coyote);
        Sim.Step(ref fork, true, l);
        Assert.Equal(SimEvent.Jump, fork.Event);
        Assert.Equal(l.JumpV - l.Gravity, fork.Vy);
    }

    [Fact]
    public void HoldingJumpsAtOnceAndOnEveryLanding()
    {
        Level l = Stages.Make(new string('.', 40));
        var s = SimState.New();
        var jumps = new List<int>();
        while (!s.Won)
        {
            Sim.Step(ref s, true, l);
            if (s.Event == SimEvent.Jump)
                jumps.Add(s.Tick);
            Assert.Equal(1, s.PressTick);
        }
        Assert.Equal(1, jumps[0]);
        Assert.True(jumps.Count > 3);
        // A plain jump comes back to the ground after JumpTicks ticks; the next tick takes off again.
        Assert.All(jumps.Zip(jumps.Skip(1)), p => Assert.Equal(l.JumpTicks, p.Second - p.First));
    }

    [Fact]
    public void BlocksKillFromTheSideAndBelowButCarryALanding()
    {
        Level l = Stages.Make("#");
        // Tick 101 puts the runner over columns -1 and 0. Entering from above within the tolerance
        // lands on top.
        var s = new SimState { Tick = 100, Y = 1_100_000, Vy = -150_000 + l.Gravity };
        Sim.Step(ref s, false, l);
        Assert.False(s.Dead);
        Assert.Equal((1_000_000L, 0L, true), (s.Y, s.Vy, s.Grounded));
        // Falling, but with the bottom already more than 0.3 below the top: the side of the block.
        s = new SimState { Tick = 100, Y = 650_000, Vy = -10_000 + l.Gravity };
        Sim.Step(ref s, false, l);
        Assert.True(s.Dead);
        // Rising into a block from below.
        Level high = Stages.Make("#/.");
        s = new SimState { Tick = 100, Y = 100_000, Vy = 200_000 + high.Gravity };
        Sim.Step(ref s, false, high);
        Assert.True(s.Dead);
    }

    [Fact]
    public void RingsAreTakenOncePerRunAndTwoInOneTickBothCount()
    {
        Level l = Stages.Make(".O/.O/../..");
        var s = new SimState { Tick = 121, Y = 2_100_000 }; // x 0.067 after the step: both rings in reach
        Sim.Step(ref s, true, l);
        Assert.Equal(SimEvent.Ring, s.Event);
        Assert.Equal(0b11UL, s.UsedRings);
        Assert.Equal(l.RingV - l.Gravity, s.Vy);
        // Held again while still in reach: nothing left to take.
        Sim.Step(ref s, true, l);
        Assert.Equal(SimEvent.None, s.Event);
    }

    [Fact]
    public void APadOnTheGroundFiresAsTheRunnerReachesIt()
    {
        Level l = Stages.Make("..P....");
        SimState s = SimState.New();
        while (s.Event != SimEvent.Pad && !s.Won)
            Sim.Step(ref s, false, l);
        Assert.Equal(SimEvent.Pad, s.Event);
        Assert.Equal(0L, s.Y); // landed on the ground in the same tick, then launched
        Assert.Equal(l.PadV, s.Vy);
        Assert.True(s.X + Fx.PlayerW > 2 * Fx.One + Sim.PadInset);
    }

    [Fact]
    public void SpikesKillARunnerWhoWalksIntoThem()
    {
        Level l = Stages.Make("...^...");
        SimState s = Stages.Run(l, _ => false);
        Assert.True(s.Dead);
        Assert.Equal(3, Fx.FloorDiv(s.X + Fx.PlayerW - Sim.SpikeSideInset, Fx.One));
    }

    [Theory]
    [InlineData(29, true)]
    [InlineData(30, false)]
    [InlineData(89, false)]
    [InlineData(90, true)]
    public void BeatSpikesKillOnlyWhileUp(int tick, bool kills)
    {
        Level l = Stages.Make("T");
        var s = new SimState { Tick = tick, X = -300_000, Y = 0 };
        Assert.Equal(kills, Sim.HitsHazard(s, l, 0, l.HazardsAt(0)[0]));
    }

    [Fact]
    public void FallingFarBelowTheGroundKills()
    {
        Level l = Stages.Make("..__________");
        SimState s = Stages.Run(l, _ => false);
        Assert.True(s.Dead);
        Assert.True(s.Y < Sim.FallDeath);
    }

    [Theory]
    // The saw of cell (0,0) has its centre at (0.5, 0.5); the shrunk box's nearest point is at its
    // right edge X + 0.74, so the distance is 0.5 - (X + 0.74).
    [InlineData(-620_000, false)] // exactly 0.38 away: strictly less is needed
    [InlineData(-619_000, true)]
    public void SawRadiusIsStrict(long x, bool hits)
    {
        Level l = Stages.Make("S");
        var s = new SimState { Tick = 1, X = x, Y = 100_000 };
        Assert.Equal(hits, Sim.HitsHazard(s, l, 0, new Hazard(HazardKind.Saw, 0)));
    }

    [Fact]
    public void CeilingSpikesHangInTheTopHalfOfTheirCell()
    {
        Level l = Stages.Make("v/./.");
        var below = new SimState { Tick = 1, X = -300_000, Y = 1_000_000 };
        var inside = below with { Y = 1_800_000 };
        Hazard h = l.HazardsAt(0)[0];
        Assert.Equal(2, h.R);
        Assert.False(Sim.HitsHazard(below, l, 0, h));  // top of the box 1.8 < 2.5
        Assert.True(Sim.HitsHazard(inside, l, 0, h));
    }

    [Fact]
    public void InputMattersOnlyWhereAPressCouldJumpOrTakeARing()
    {
        Level l = Stages.Make("...O/..../..../....");
        var grounded = SimState.New();
        Assert.True(Sim.InputMatters(grounded, l));
        var air = new SimState { Tick = 10, X = -2_000_000, Y = 1_000_000 };
        Assert.False(Sim.InputMatters(air, l));
        air.Coyote = 1;
        Assert.True(Sim.InputMatters(air, l));
        // Next to the ring at (3,3): in reach on the next tick.
        var nearRing = new SimState { Tick = l.TickAtX(2_500_000) - 1, Y = 2_500_000 };
        Assert.True(Sim.InputMatters(nearRing, l));
        nearRing.UsedRings = 1;
        Assert.False(Sim.InputMatters(nearRing, l));
    }

    [Theory]
    [InlineData(-4_000_000, 0)]
    [InlineData(0, 0)]
    [InlineData(2_000_000, 50)]
    [InlineData(3_999_999, 99)]
    [InlineData(9_000_000, 100)]
    public void PercentIsClampedProgress(long x, int percent)
    {
        Level l = Stages.Make("....");
        Assert.Equal(percent, new SimState { X = x }.Percent(l));
    }
}
