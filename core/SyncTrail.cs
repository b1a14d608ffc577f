using System;
using System.Buffers.Text;
using System.Collections.Generic;

namespace Lumorin.Core;

/// <summary>
/// Where a run stood each second: a 32-bit hash of the runner's state every <see cref="Interval"/>
/// ticks, and how and when the run ended. The game keeps it beside the replay so that a re-run that
/// scores differently can say where the two runs part, and which field of the state parts first.
/// Text form: "LT1." + URL-safe Base64 of the finish tick (varint), the end (one byte) and one
/// four-byte sample (big-endian) for every whole second of the run, so the length follows from the
/// finish and a trail can never be longer than the run it claims.
/// </summary>
public sealed class SyncTrail
{
    public const int Interval = Fx.TicksPerSecond;
    public const string Prefix = "LT1.";

    public enum Ending : byte
    {
        Running = 0,
        Died = 1,
        Won = 2,
    }

    /// <summary>
    /// Each field group has bits of its own in a sample, so two samples that differ name the group:
    /// Y 8 bits, Vy 7, Grounded 1, Coyote 4 (exact: it never passes 8), Held 1, PressTick 6,
    /// UsedRings 5. X is left out: it follows from the tick alone, so two runs always share it.
    /// A hashed group that changes keeps its lane's bits with a chance of 1 in 2^bits only.
    /// </summary>
    private static readonly (string Field, int Shift, int Bits)[] Lanes =
    [
        ("Y", 0, 8), ("Vy", 8, 7), ("Grounded", 15, 1), ("Coyote", 16, 4), ("Held", 20, 1), ("PressTick", 21, 6), ("UsedRings", 27, 5),
    ];

    public int FinishTick;
    public Ending End;
    public List<uint> Samples = [];

    /// <summary>Takes the state after a step: a sample when it closes a second, the end when it dies or wins.</summary>
    public void Add(in SimState s)
    {
        if (s.Tick > 0 && s.Tick % Interval == 0 && s.Tick / Interval == Samples.Count + 1)
            Samples.Add(Hash(s));
        FinishTick = s.Tick;
        End = s.Won ? Ending.Won : s.Dead ? Ending.Died : Ending.Running;
    }

    /// <summary>The trail of a run kept tick by tick from its start (entry t is the state after tick t).</summary>
    public static SyncTrail FromHistory(IReadOnlyList<SimState> history)
    {
        ArgumentNullException.ThrowIfNull(history);
        var trail = new SyncTrail();
        for (int t = Interval; t < history.Count; t += Interval)
            trail.Samples.Add(Hash(history[t]));
        if (history.Count > 0)
        {
            SimState last = history[history.Count - 1];
            trail.FinishTick = last.Tick;
            trail.End = last.Won ? Ending.Won : last.Dead ? Ending.Died : Ending.Running;
        }
        return trail;
    }

    /// <summary>The trail of the replay's re-run, stepped exactly as <see cref="ReplayCheck.Run"/> steps it.</summary>
    public static SyncTrail Of(Level level, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(replay);
        var trail = new SyncTrail();
        int limit = ReplayCheck.TickLimit(level);
        var s = SimState.New();
        trail.Add(s);
        while (s.Tick < limit && !s.Won)
        {
            Sim.Step(ref s, replay.HeldAt(s.Tick + 1), level);
            trail.Add(s);
            if (s.Dead)
                break;
        }
        return trail;
    }

    public static uint Hash(in SimState s)
    {
        uint h = Lane(Mix((ulong)s.Y), 8);
        h |= Lane(Mix((ulong)s.Vy), 7) << 8;
        h |= (s.Grounded ? 1u : 0u) << 15;
        h |= (uint)Math.Clamp(s.Coyote, 0, 15) << 16;
        h |= (s.Held ? 1u : 0u) << 20;
        h |= Lane(Mix((ulong)(uint)s.PressTick), 6) << 21;
        h |= Lane(Mix(s.UsedRings), 5) << 27;
        return h;
    }

    /// <summary>Where <paramref name="theirs"/> first leaves <paramref name="ours"/>, or null when the two agree throughout.</summary>
    public static SyncParting? Compare(Level level, SyncTrail ours, SyncTrail theirs)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(ours);
        ArgumentNullException.ThrowIfNull(theirs);
        int shared = Math.Min(ours.Samples.Count, theirs.Samples.Count);
        for (int i = 0; i < shared; i++)
        {
            uint a = ours.Samples[i], b = theirs.Samples[i];
            if (a != b)
                return Parting(level, (i + 1) * Interval, FirstLane(a ^ b));
        }
        if (ours.FinishTick == theirs.FinishTick && ours.End == theirs.End)
            return null;
        // Every second both runs lived through agrees: they part where the first of them ends.
        SyncTrail first = ours.FinishTick < theirs.FinishTick || (ours.FinishTick == theirs.FinishTick && ours.End != Ending.Running) ? ours : theirs;
        SyncTrail other = ReferenceEquals(first, ours) ? theirs : ours;
        // A trail cut short ends "running": the run that did end names the field.
        Ending end = first.End != Ending.Running ? first.End : other.End;
        string field = end switch
        {
            Ending.Won => "Won",
            Ending.Died => "Dead",
            _ => "Tick",
        };
        return Parting(level, Math.Min(ours.FinishTick, theirs.FinishTick), field);
    }

    public string Encode()
    {
        var bytes = new List<byte>(8 + 4 * Samples.Count);
        Replay.PutVar(bytes, (ulong)Math.Max(0, FinishTick));
        bytes.Add((byte)End);
        foreach (uint v in Samples)
        {
            bytes.Add((byte)(v >> 24));
            bytes.Add((byte)(v >> 16));
            bytes.Add((byte)(v >> 8));
            bytes.Add((byte)v);
        }
        return Prefix + Base64Url.EncodeToString(bytes.ToArray());
    }

    /// <summary>
    /// Reads a trail whose run is at most <paramref name="maxTicks"/> long; a longer text is refused
    /// before it is decoded, so a hostile trail costs no more than the run's own length.
    /// </summary>
    public static SyncTrail Decode(string text, int maxTicks)
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new FormatException("empty trail");
        ReadOnlySpan<char> t = text.AsSpan().Trim();
        if (!t.StartsWith(Prefix, StringComparison.Ordinal))
            throw new FormatException("not a Lumorin trail");
        t = t[Prefix.Length..];
        int maxBytes = 11 + 4 * (Math.Max(0, maxTicks) / Interval);
        if (t.Length > (maxBytes + 2) / 3 * 4)
            throw new FormatException("trail longer than the run");
        byte[] bytes = new byte[Base64Url.GetMaxDecodedLength(t.Length)];
        int length;
        try
        {
            if (!Base64Url.TryDecodeFromChars(t, bytes, out length))
                throw new FormatException();
        }
        catch (FormatException)
        {
            throw new FormatException("trail payload is not base64");
        }
        ReadOnlySpan<byte> b = bytes.AsSpan(0, length);
        int pos = 0;
        ulong finish = Replay.GetVar(b, ref pos);
        if (finish > (ulong)Math.Max(0, maxTicks))
            throw new FormatException("trail longer than the run");
        if (pos >= b.Length || b[pos] > (byte)Ending.Won)
            throw new FormatException("bad trail ending");
        var trail = new SyncTrail { FinishTick = (int)finish, End = (Ending)b[pos++] };
        int count = trail.FinishTick / Interval;
        if (b.Length - pos != 4 * count)
            throw new FormatException("trail samples do not match its length");
        trail.Samples.Capacity = count;
        for (; pos < b.Length; pos += 4)
            trail.Samples.Add((uint)(b[pos] << 24 | b[pos + 1] << 16 | b[pos + 2] << 8 | b[pos + 3]));
        return trail;
    }

    private static SyncParting Parting(Level level, int tick, string field) =>
        new() { Tick = tick, Tile = Fx.FloorDiv(level.XAt(tick), Fx.One), Field = field };

    private static string FirstLane(uint diff)
    {
        foreach ((string field, int shift, int bits) in Lanes)
        {
            if (((diff >> shift) & ((1u << bits) - 1)) != 0)
                return field;
        }
        return Lanes[0].Field;
    }

    private static uint Lane(ulong mixed, int bits) => (uint)(mixed >> (64 - bits));

    /// <summary>A 64-bit finaliser (splitmix64): one changed bit of the value changes every lane bit by chance.</summary>
    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
