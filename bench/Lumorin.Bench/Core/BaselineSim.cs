/*
 * Advances the runner by one tick in integer arithmetic and tests it against floor, blocks, pads,
 * spikes and hazards. Step does the work in a fixed order: X, input, gravity, landing, pads,
 * deadly things, then coyote time and the win. The order matters because later stages read the Y,
 * Vy and Grounded that earlier ones leave. InputMatters predicts whether the button could affect
 * the next Step, so its tests must stay in line with Step's input stage.
 */
using Lumorin.Core;

using Lumorin.Core.Tests;

namespace Lumorin.Bench.Core;

/// <summary>The tick as it was before it ran on locals and masks, on <see cref="ReferenceLevel"/>.</summary>
internal static class BaselineSim
{
    /// <summary>
    /// Changes s in place. A dead or won state is left untouched, tick included.
    /// </summary>
    public static void Step(ref SimState s, bool held, ReferenceLevel l)
    {
        if (s.Dead || s.Won)
            return;
        s.Event = SimEvent.None;
        s.Tick += 1;
        // X is computed from the tick count rather than added up, so rounding does not accumulate.
        // At 7/3 per tick, ticks 1 to 3 give 2, 4 and 7, where adding a truncated step would give
        // 6.
        s.X = l.NumPerTick * s.Tick / Level.DenPerTick + Fx.StartX;

        // Taken before the input stage clears Grounded; the coyote countdown at the end needs the
        // state the tick began with.
        bool airborne = !s.Grounded;
        if (held)
        {
            if (!s.Held)
                s.PressTick = s.Tick;
            s.Held = true;
            // Tests the held state, not a fresh press, so a button kept down jumps again on the
            // tick after a landing.
            if (s.Grounded || s.Coyote >= 1)
            {
                s.Grounded = false;
                s.Event = SimEvent.Jump;
                s.Vy = l.JumpV;
                s.Coyote = 0;
            }
            var rings = l.Rings;
            for (int i = 0; i < rings.Length; i++)
            {
                ulong bit = 1UL << (i & 63);
                // Uses the new X but the old Y, as the vertical move comes later. A marked ring is
                // skipped, so holding through it does not relaunch on each tick of contact. A ring
                // also overrides a jump made in the same tick.
                if ((s.UsedRings & bit) == 0 && TouchesRing(s, rings[i]))
                {
                    s.Grounded = false;
                    s.Event = SimEvent.Ring;
                    s.Vy = l.RingV;
                    s.UsedRings |= bit;
                    s.Coyote = 0;
                }
            }
        }
        else
        {
            s.Held = false;
        }

        long y0 = s.Y;
        // Ground contact has to be earned again on each tick: gravity pulls a standing runner
        // slightly down and the landing code below lifts it back.
        s.Grounded = false;
        s.Vy -= l.Gravity;
        s.Y = y0 + s.Vy;

        int c0 = Fx.FloorDiv(s.X, Fx.One);
        // The -1 keeps a right edge lying exactly on a column border out of the next column.
        int c1 = Fx.FloorDiv(s.X + Fx.PlayerW - 1, Fx.One);

        // Both outer columns must be holes for the runner to fall through. Once it started a tick
        // lower than the tolerance, the floor no longer catches it.
        if (y0 >= -Sim.LandTolerance && s.Y <= 0 && (!l.IsHole(c0) || !l.IsHole(c1)))
        {
            s.Y = 0;
            s.Vy = 0;
            s.Grounded = true;
        }

        for (int c = c0; c <= c1; c++)
        {
            for (int r = 0; r < l.Height; r++)
            {
                if (!l.IsSolid(c, r))
                    continue;
                long top = (r + 1) * Fx.One;
                if (s.Y < top && s.Y + Fx.PlayerH > r * Fx.One)
                {
                    // Overlapping a block is a landing only when not rising and when the tick
                    // began no lower than the tolerance under its top. Anything else is a hit from
                    // the side or below, and kills.
                    if (s.Vy > 0 || y0 < top - Sim.LandTolerance)
                    {
                        s.Dead = true;
                        return;
                    }
                    s.Y = top;
                    s.Vy = 0;
                    s.Grounded = true;
                }
            }
        }

        for (int c = c0; c <= c1; c++)
        {
            long left = c * Fx.One;
            foreach (int r in l.PadsAt(c))
            {
                long bottom = r * Fx.One;
                // Runs after the landings, which leave Vy at 0 and so still satisfy Vy <= 0. The
                // launch speed first moves the runner on the next tick.
                if (left + Sim.PadInset < s.X + Fx.PlayerW && s.X < left + Fx.One - Sim.PadInset
                    && bottom - Sim.PadBelow <= s.Y && s.Y < bottom + Sim.PadTop && s.Vy <= 0)
                {
                    s.Grounded = false;
                    s.Event = SimEvent.Pad;
                    s.Vy = l.PadV;
                    s.Coyote = 0;
                }
            }
        }

        for (int c = c0; c <= c1; c++)
        {
            foreach (int r in l.SpikesAt(c))
            {
                if (HitsSpikeCore(s, c * Fx.One, r * Fx.One))
                {
                    s.Dead = true;
                    return;
                }
            }
        }

        for (int c = c0; c <= c1; c++)
        {
            foreach (Hazard h in l.HazardsAt(c))
            {
                if (HitsHazard(s, l, c, h))
                {
                    s.Dead = true;
                    return;
                }
            }
        }

        if (s.Y < Sim.FallDeath)
        {
            s.Dead = true;
            return;
        }

        // The tick that leaves the ground does not count down, because it began grounded; the next
        // one takes off 1. Jumps, rings and pads zero the counter, which prevents a second jump in
        // mid-air.
        if (s.Grounded)
            s.Coyote = Sim.CoyoteTicks;
        else if (s.Coyote >= 1 && airborne)
            s.Coyote -= 1;

        // Deaths return earlier, so a tick that kills cannot also win.
        if (s.X > l.Width * Fx.One)
            s.Won = true;
    }

    /// <summary>The runner, narrowed at its sides, touches the triangle of a spike standing at (kx, ky).</summary>
    public static bool HitsSpikeCore(in SimState s, long kx, long ky)
    {
        long a = s.X + Sim.SpikeSideInset;
        long b = s.X + Fx.PlayerW - Sim.SpikeSideInset;
        if (!(kx + Sim.SpikeInset < b && a < kx + Fx.One - Sim.SpikeInset))
            return false;
        if (!(s.Y < ky + Sim.SpikeHeight && ky < s.Y + Fx.PlayerH))
            return false;
        long tipX = kx + Fx.One / 2;
        // Horizontal distance from the tip to the nearest point of the narrowed runner, 0 when it
        // spans the tip. The height that hits falls evenly with d: full SpikeHeight at 0, half of
        // it halfway to the edge of the base.
        long d = a > tipX ? a - tipX : tipX - System.Math.Min(b, tipX);
        return s.Y < ky + Sim.SpikeHeight - d * Sim.SpikeHeight / (Fx.One / 2 - Sim.SpikeInset);
    }

    public static bool HitsHazard(in SimState s, ReferenceLevel l, int column, Hazard h)
    {
        long kx = column * Fx.One;
        long ky = h.R * Fx.One;
        switch (h.Kind)
        {
            case HazardKind.BeatSpike:
                long phase = Level.BeatPhase(l.Def.Bpm, s.Tick);
                // Phases 250 to 749 are harmless: 500 passes, while 100 and 750 are tested like a
                // fixed spike.
                if (phase >= 250 && phase < 750)
                    return false;
                return HitsSpikeCore(s, kx, ky);
            case HazardKind.Saw:
                long cx = kx + Fx.One / 2, cy = ky + Fx.One / 2;
                // Clamping the saw's centre to the inset runner box gives the box point nearest to
                // it. Offsets are scaled down by 1000 before squaring to keep the products small.
                // The comparison is strict: with r = 500, offsets of 300 and 400 give 250000 on
                // both sides and do not hit.
                long px = System.Math.Clamp(cx, s.X + Sim.SawInset, s.X + Fx.PlayerW - Sim.SawInset);
                long py = System.Math.Clamp(cy, s.Y + Sim.SawInset, s.Y + Fx.PlayerH - Sim.SawInset);
                long dx = (px - cx) / 1000, dy = (py - cy) / 1000;
                long r = Sim.SawRadius / 1000;
                return dx * dx + dy * dy < r * r;
            case HazardKind.CeilingSpike:
                // A plain box over the upper half of the cell, with no sloped sides as on standing
                // spikes.
                return kx + Sim.SpikeInset < s.X + Fx.PlayerW && s.X < kx + Fx.One - Sim.SpikeInset
                    && ky + Fx.One / 2 < s.Y + Fx.PlayerH && s.Y < ky + Fx.One;
            default:
                return false;
        }
    }

    public static bool TouchesRing(in SimState s, Cell ring)
    {
        long cx = ring.C * Fx.One, cy = ring.R * Fx.One;
        return TouchesRingAt(s.X, s.Y, cx, cy);
    }

    /// <summary>
    /// Both vertical reaches are measured from the bottom of the ring's cell. Edges that merely
    /// meet do not count as touching.
    /// </summary>
    private static bool TouchesRingAt(long x, long y, long cx, long cy) =>
        cx - Sim.RingReachX < x + Fx.PlayerW && x < cx + Fx.One + Sim.RingReachX
        && cy - Sim.RingReachBelow < y + Fx.PlayerH && y < cy + Sim.RingReachAbove;

    /// <summary>Whether the held flag of the next step can change anything (a jump or a ring).</summary>
    public static bool InputMatters(in SimState s, ReferenceLevel l)
    {
        if (s.Grounded || s.Coyote > 0)
            return true;
        // Step moves X before testing rings but Y only afterwards, so the prediction pairs the
        // next tick's X with the current Y.
        long nx = l.NumPerTick * (s.Tick + 1) / Level.DenPerTick + Fx.StartX;
        var rings = l.Rings;
        for (int i = 0; i < rings.Length; i++)
        {
            if ((s.UsedRings & (1UL << (i & 63))) == 0
                && TouchesRingAt(nx, s.Y, rings[i].C * Fx.One, rings[i].R * Fx.One))
                return true;
        }
        return false;
    }
}
