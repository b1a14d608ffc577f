using System;
using System.Runtime.CompilerServices;

namespace Lumorin.Core;

/// <summary>
/// The rule book: one 240 Hz tick of the runner from one held flag. Integers only, and the order
/// of the steps is part of the rules (changing either changes <see cref="Replay.SimVersion"/>).
/// </summary>
public static class Sim
{
    public const long RingReachX = 150_000;
    public const long RingReachBelow = 200_000;
    public const long RingReachAbove = 1_200_000;
    public const long LandTolerance = 300_000;
    public const long PadInset = 100_000;
    public const long PadTop = 250_000;
    public const long PadBelow = 100_000;
    public const long SpikeInset = 330_000;
    public const long SpikeHeight = 500_000;
    public const long SpikeSideInset = 150_000;
    public const long SawRadius = 380_000;
    public const long SawInset = 60_000;
    public const long FallDeath = -2_000_000;
    public const int CoyoteTicks = 8;

    /// <summary>
    /// One tick in place. The common tick (not pressed, over columns with nothing to touch) runs on
    /// a few locals and reads two bytes of column traits; a press and a column with something in it
    /// are handled out of line, on the state itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Step(ref SimState s, bool held, Level l)
    {
        if (s.Dead || s.Won)
            return;
        Advance(ref s, held, l);
    }

    /// <summary>One tick of a runner known to be neither dead nor past the finish.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Advance(ref SimState s, bool held, Level l)
    {
        int tick = s.Tick + 1;
        long x = l.NumPerTick * tick / Level.DenPerTick + Fx.StartX;
        long y0 = s.Y;
        bool airborne = !s.Grounded;
        if (held)
            Press(ref s, tick, x, l);
        else
            s.Event = SimEvent.None;

        long vy = s.Vy - l.Gravity;
        long y = y0 + vy;
        bool grounded = false;

        // The columns under the box, c0 and at most one further (the box is narrower than a
        // tile), from one division rounded toward negative infinity.
        long q = x / Fx.One;
        long within = x - q * Fx.One;
        if (within < 0)
        {
            q--;
            within += Fx.One;
        }
        int c0 = (int)q;
        int c1 = within + Fx.PlayerW - 1 >= Fx.One ? c0 + 1 : c0;
        byte t0 = l.TraitsAt(c0);
        byte t1 = l.TraitsAt(c1);

        if (y0 >= -LandTolerance && y <= 0 && (t0 & t1 & Level.HoleTrait) == 0)
        {
            y = 0;
            vy = 0;
            grounded = true;
        }

        s.Tick = tick;
        s.X = x;
        s.Held = held;
        // Most ticks pass over columns with nothing to touch.
        if (((t0 | t1) & Level.ContactTrait) != 0)
        {
            s.Y = y;
            s.Vy = vy;
            s.Grounded = grounded;
            if (Touch(ref s, y0, c0, c1, l))
            {
                s.Dead = true;
                return;
            }
            y = s.Y;
            vy = s.Vy;
            grounded = s.Grounded;
        }

        s.Y = y;
        s.Vy = vy;
        s.Grounded = grounded;
        // A death keeps the moved position and speed; coyote time and the finish are not looked at.
        if (y < FallDeath)
        {
            s.Dead = true;
            return;
        }
        if (grounded)
            s.Coyote = CoyoteTicks;
        else if (s.Coyote >= 1 && airborne)
            s.Coyote -= 1;
        s.Won = x > l.FinishX;
    }

    /// <summary>
    /// A held tick: the press time, a jump from the ground or within coyote time, then the rings in
    /// reach (tested with this tick's x and the height before gravity). Sets the launch's event,
    /// speed and coyote time on the state.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static void Press(ref SimState s, int tick, long x, Level l)
    {
        if (!s.Held)
            s.PressTick = tick;
        var ev = SimEvent.None;
        if (s.Grounded || s.Coyote >= 1)
        {
            ev = SimEvent.Jump;
            s.Vy = l.JumpV;
            s.Coyote = 0;
        }
        if (l.Rings.Length != 0)
        {
            ulong taken = l.RingsInReach(x, s.Y, s.UsedRings);
            if (taken != 0)
            {
                ev = SimEvent.Ring;
                s.Vy = l.RingV;
                s.UsedRings |= taken;
                s.Coyote = 0;
            }
        }
        s.Event = ev;
    }

    /// <summary>
    /// Blocks, pads, spikes and hazards of the one or two columns under the runner, on the state's
    /// height and speed after gravity and the ground; true when the runner dies of them.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static bool Touch(ref SimState s, long y0, int c0, int c1, Level l)
    {
        ref readonly Level.Column k0 = ref l.ColumnAt(c0);
        ref readonly Level.Column k1 = ref l.ColumnAt(c1);
        long x = s.X;
        long vy = s.Vy;
        bool grounded = s.Grounded;
        SimEvent ev = s.Event;
        int coyote = s.Coyote;
        bool two = c1 != c0;
        long y = LandOn(k0, y0, s.Y, ref vy, ref grounded, out bool hit);
        if (!hit && two)
            y = LandOn(k1, y0, y, ref vy, ref grounded, out hit);
        s.Y = y;
        s.Vy = vy;
        s.Grounded = grounded;
        if (hit)
            return true;
        Pads(k0, c0, x, y, ref vy, ref grounded, ref ev, ref coyote, l.PadV);
        if (two)
            Pads(k1, c1, x, y, ref vy, ref grounded, ref ev, ref coyote, l.PadV);
        s.Vy = vy;
        s.Grounded = grounded;
        s.Event = ev;
        s.Coyote = coyote;
        return Hurts(k0, c0, x, y, s.Tick, l.Def.Bpm) || (two && Hurts(k1, c1, x, y, s.Tick, l.Def.Bpm));
    }

    /// <summary>
    /// The blocks of one column against a runner whose bottom moved from y0 to y: lands it on top
    /// of each block it enters from above within the tolerance, and sets <paramref name="hit"/> at the
    /// first one it meets from the side or below. Rows are tested bottom up; a landing lifts the
    /// runner, so the scan only moves up, one mask test per row.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long LandOn(in Level.Column k, long y0, long y, ref long vy, ref bool grounded, out bool hit)
    {
        hit = false;
        if (!k.HasBlocks || y + Fx.PlayerH <= 0)
            return y;
        // The rows the box overlaps: Y < (r + 1) and Y + 0.8 > r, in tiles.
        long lo = y > 0 ? y / Fx.One : 0;
        while (true)
        {
            long r = k.NextSolidRow(lo);
            if (r > (y + Fx.PlayerH - 1) / Fx.One)
                return y;
            long top = (r + 1) * Fx.One;
            if (vy > 0 || y0 < top - LandTolerance)
            {
                hit = true;
                return y;
            }
            y = top;
            vy = 0;
            grounded = true;
            lo = r + 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Pads(in Level.Column k, int c, long x, long y, ref long vy, ref bool grounded, ref SimEvent ev,
        ref int coyote, long padV)
    {
        if (k.Pads is not { } pads)
            return;
        long left = c * Fx.One;
        foreach (int r in pads)
        {
            long bottom = r * Fx.One;
            if (left + PadInset < x + Fx.PlayerW && x < left + Fx.One - PadInset
                && bottom - PadBelow <= y && y < bottom + PadTop && vy <= 0)
            {
                grounded = false;
                ev = SimEvent.Pad;
                vy = padV;
                coyote = 0;
            }
        }
    }

    /// <summary>Whether a spike or hazard of the column kills the runner.</summary>
    private static bool Hurts(in Level.Column k, int c, long x, long y, int tick, int bpm)
    {
        long kx = c * Fx.One;
        if (k.Spikes is { } spikes)
        {
            foreach (int r in spikes)
            {
                if (SpikeAt(x, y, kx, r * Fx.One))
                    return true;
            }
        }
        if (k.Hazards is { } hazards)
        {
            foreach (Hazard h in hazards)
            {
                if (HazardAt(x, y, tick, bpm, kx, h))
                    return true;
            }
        }
        return false;
    }

    /// <summary>The runner, narrowed at its sides, touches the triangle of a spike standing at (kx, ky).</summary>
    public static bool HitsSpikeCore(in SimState s, long kx, long ky) => SpikeAt(s.X, s.Y, kx, ky);

    public static bool HitsHazard(in SimState s, Level l, int column, Hazard h) =>
        HazardAt(s.X, s.Y, s.Tick, l.Def.Bpm, column * Fx.One, h);

    private static bool SpikeAt(long x, long y, long kx, long ky)
    {
        long a = x + SpikeSideInset;
        long b = x + Fx.PlayerW - SpikeSideInset;
        if (!(kx + SpikeInset < b && a < kx + Fx.One - SpikeInset))
            return false;
        if (!(y < ky + SpikeHeight && ky < y + Fx.PlayerH))
            return false;
        long tipX = kx + Fx.One / 2;
        long d = a > tipX ? a - tipX : tipX - Math.Min(b, tipX);
        return y < ky + SpikeHeight - d * SpikeHeight / (Fx.One / 2 - SpikeInset);
    }

    private static bool HazardAt(long x, long y, int tick, int bpm, long kx, Hazard h)
    {
        long ky = h.R * Fx.One;
        switch (h.Kind)
        {
            case HazardKind.BeatSpike:
                long phase = Level.BeatPhase(bpm, tick);
                if (phase >= 250 && phase < 750)
                    return false;
                return SpikeAt(x, y, kx, ky);
            case HazardKind.Saw:
                long cx = kx + Fx.One / 2, cy = ky + Fx.One / 2;
                long px = Math.Clamp(cx, x + SawInset, x + Fx.PlayerW - SawInset);
                long py = Math.Clamp(cy, y + SawInset, y + Fx.PlayerH - SawInset);
                long dx = (px - cx) / 1000, dy = (py - cy) / 1000;
                long r = SawRadius / 1000;
                return dx * dx + dy * dy < r * r;
            case HazardKind.CeilingSpike:
                return kx + SpikeInset < x + Fx.PlayerW && x < kx + Fx.One - SpikeInset
                    && ky + Fx.One / 2 < y + Fx.PlayerH && y < ky + Fx.One;
            default:
                return false;
        }
    }

    public static bool TouchesRing(in SimState s, Cell ring)
    {
        long cx = ring.C * Fx.One, cy = ring.R * Fx.One;
        return TouchesRingAt(s.X, s.Y, cx, cy);
    }

    internal static bool TouchesRingAt(long x, long y, long cx, long cy) =>
        cx - RingReachX < x + Fx.PlayerW && x < cx + Fx.One + RingReachX
        && cy - RingReachBelow < y + Fx.PlayerH && y < cy + RingReachAbove;

    /// <summary>Whether the held flag of the next step can change anything (a jump or a ring).</summary>
    public static bool InputMatters(in SimState s, Level l)
    {
        if (s.Grounded || s.Coyote > 0)
            return true;
        if (l.Rings.Length == 0)
            return false;
        long nx = l.NumPerTick * (s.Tick + 1) / Level.DenPerTick + Fx.StartX;
        return l.RingsInReach(nx, s.Y, s.UsedRings) != 0;
    }
}
