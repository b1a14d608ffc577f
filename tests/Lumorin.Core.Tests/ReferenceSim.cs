/*
 * Advances one SimState by one fixed tick in place, in integer units. Step sets the horizontal
 * position, applies jump and ring input, moves vertically, then resolves floor, blocks, pads,
 * spikes and hazards in that order, so later checks see the height settled by earlier ones. A
 * death returns at once, which leaves the coyote and win updates undone. InputMatters asks,
 * without changing the state, whether holding on the next tick could alter the motion.
 */
using Lumorin.Core;

namespace Lumorin.Core.Tests;

/// <summary>
/// The tick written the plain way, one rule after the other through the level's public queries:
/// the oracle the optimised <see cref="Sim"/> must agree with to the last field.
/// </summary>
internal static class ReferenceSim
{
    public static void Step(ref SimState s, bool held, Level l)
    {
        if (s.Dead || s.Won)
            return;
        s.Event = SimEvent.None;
        s.Tick += 1;
        // Derived from the tick count instead of added up, so the rounding of the division cannot
        // build up over a run.
        s.X = l.NumPerTick * s.Tick / Level.DenPerTick + Fx.StartX;

        // Taken before a jump clears Grounded. The tick that leaves a ledge therefore keeps the
        // full coyote count, and the countdown starts one tick later.
        bool airborne = !s.Grounded;
        if (held)
        {
            if (!s.Held)
                s.PressTick = s.Tick;
            s.Held = true;
            if (s.Grounded || s.Coyote >= 1)
            {
                s.Grounded = false;
                s.Event = SimEvent.Jump;
                s.Vy = l.JumpV;
                s.Coyote = 0;
            }
            // Runs after the jump, so a ring touched on the same tick replaces the jump's event
            // and speed. X has already moved here but Y has not.
            for (int i = 0; i < l.Rings.Length; i++)
            {
                ulong bit = 1UL << (i & 63);
                if ((s.UsedRings & bit) == 0 && Sim.TouchesRing(s, l.Rings[i]))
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
        // Gravity pulls on a standing player too; the floor or a block must set Grounded again on
        // this tick.
        s.Grounded = false;
        s.Vy -= l.Gravity;
        s.Y = y0 + s.Vy;

        int c0 = Fx.FloorDiv(s.X, Fx.One);
        // The -1 keeps a right edge lying exactly on a tile border out of the next column.
        int c1 = Fx.FloorDiv(s.X + Fx.PlayerW - 1, Fx.One);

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
                    // Rising into a block, or starting the tick too far below its top, is a crash;
                    // otherwise the player is set on top.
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
                if (Sim.HitsSpikeCore(s, c * Fx.One, r * Fx.One))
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
                if (Sim.HitsHazard(s, l, c, h))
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

        if (s.Grounded)
            s.Coyote = Sim.CoyoteTicks;
        else if (s.Coyote >= 1 && airborne)
            s.Coyote -= 1;

        // Strictly beyond the width: standing exactly on the end is not yet a win.
        if (s.X > l.Width * Fx.One)
            s.Won = true;
    }

    public static bool InputMatters(in SimState s, Level l)
    {
        if (s.Grounded || s.Coyote > 0)
            return true;
        // Mirrors the ring test in Step, which uses the next tick's X with the present Y.
        var next = s;
        next.X = l.NumPerTick * (s.Tick + 1) / Level.DenPerTick + Fx.StartX;
        for (int i = 0; i < l.Rings.Length; i++)
        {
            if ((s.UsedRings & (1UL << (i & 63))) == 0 && Sim.TouchesRing(next, l.Rings[i]))
                return true;
        }
        return false;
    }
}
