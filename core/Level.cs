using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lumorin.Core;

/// <summary>
/// A compiled stage: tiles by kind, per-column lookup tables, the tempo as an exact integer speed,
/// the jump physics and the judging window. Immutable; shared by the simulation, views and verifier.
/// </summary>
public sealed class Level
{
    public const long DenPerTick = 14_400;

    public readonly LevelDef Def;
    public readonly int Width;
    public readonly int Height;
    public readonly ImmutableArray<Cell> Spikes;
    public readonly ImmutableArray<Cell> Pads;
    public readonly ImmutableArray<Cell> Rings;
    public readonly ImmutableArray<Cell> Blocks;
    public readonly ImmutableArray<Cell> CeilingSpikes;
    public readonly ImmutableArray<Cell> Saws;
    public readonly ImmutableArray<Cell> BeatSpikes;
    public readonly ImmutableArray<Cell> Notes;
    // Per column the index of what it holds in _columns; 0, the empty entry, for a column with
    // nothing in it. The stage is stored by the tiles it has, never as a Width x Height grid.
    private readonly int[] _slots;
    private readonly Column[] _columns;
    // Per column what every tick asks of the columns under the runner (ContactTrait, HoleTrait),
    // one byte each so that the common tick reads two bytes and no column record.
    private readonly byte[] _traits;
    private readonly long[] _ringX;
    private readonly long[] _ringY;
    /// <summary><see cref="Replay.LevelHash"/> of the definition as it was compiled: a verifier asks it of every run.</summary>
    public readonly ulong Hash;
    public readonly long NumPerTick;
    /// <summary>The runner wins once its x passes this: the right edge of the last column.</summary>
    public readonly long FinishX;
    public readonly int JumpTicks;
    public readonly int ScoreStartTick;
    public readonly int ScoreEndTick;
    public readonly long JumpLength;
    private readonly int[] _obstaclePrefix;
    public readonly long Gravity;
    public readonly long JumpV;
    public readonly long RingV;
    public readonly long PadV;

    public Level(LevelDef def)
    {
        if (def is null)
            throw new ArgumentNullException(nameof(def), "def");
        if (def.Segments is null || def.Segments.Length == 0)
            throw new ArgumentException("level has no segments");
        if (def.Bpm <= 0 || def.TilesPerBeat <= 0)
            throw new ArgumentException("bpm and tilesPerBeat must be positive");
        if (def.JudgeDiv <= 0)
            throw new ArgumentException("judgeDiv must be positive");
        if (!(def.JumpBeats >= 0))
            throw new ArgumentException("jumpBeats must not be negative");
        Def = def;

        var layout = new Layout(def.Segments);
        Width = layout.Width;
        Height = layout.Height;
        var slots = new int[Width];
        // Slot 1 is shared by every column that is a hole and nothing else, so a long stretch
        // of missing ground costs its slot numbers only.
        var columns = new List<ColumnBuilder> { new(), new() { Hole = true } };
        var spikes = ImmutableArray.CreateBuilder<Cell>();
        var pads = ImmutableArray.CreateBuilder<Cell>();
        var rings = ImmutableArray.CreateBuilder<Cell>();
        var blocks = ImmutableArray.CreateBuilder<Cell>();
        var ceilingSpikes = ImmutableArray.CreateBuilder<Cell>();
        var saws = ImmutableArray.CreateBuilder<Cell>();
        var beatSpikes = ImmutableArray.CreateBuilder<Cell>();

        ColumnBuilder At(int c)
        {
            if (slots[c] is EmptySlot or HoleOnlySlot)
            {
                var own = new ColumnBuilder { Hole = slots[c] == HoleOnlySlot };
                slots[c] = columns.Count;
                columns.Add(own);
            }
            return columns[slots[c]];
        }

        // Reading order: top row first, left to right across the segments.
        for (int r = Height - 1; r >= 0; r--)
        {
            foreach ((int offset, string row) in layout.Row(r))
            {
                for (int k = 0; k < row.Length; k++)
                {
                    int c = offset + k;
                    var cell = new Cell(c, r);
                    switch (row[k])
                    {
                        case '.':
                            break;
                        case '_':
                            // Row 0 is read last, so a column without a slot by now holds nothing else.
                            if (r == 0 && slots[c] == EmptySlot)
                                slots[c] = HoleOnlySlot;
                            else if (r == 0)
                                At(c).Hole = true;
                            break;
                        case '#':
                            At(c).AddSolid(r);
                            blocks.Add(cell);
                            break;
                        case '^':
                            spikes.Add(cell);
                            (At(c).Spikes ??= []).Add(r);
                            break;
                        case 'P':
                            pads.Add(cell);
                            (At(c).Pads ??= []).Add(r);
                            break;
                        case 'O':
                            if (rings.Count < 64)
                                At(c).Rings |= 1UL << rings.Count;
                            rings.Add(cell);
                            break;
                        case 'S':
                            saws.Add(cell);
                            (At(c).Hazards ??= []).Add(new Hazard(HazardKind.Saw, r));
                            break;
                        case 'T':
                            beatSpikes.Add(cell);
                            (At(c).Hazards ??= []).Add(new Hazard(HazardKind.BeatSpike, r));
                            break;
                        case 'v':
                            ceilingSpikes.Add(cell);
                            (At(c).Hazards ??= []).Add(new Hazard(HazardKind.CeilingSpike, r));
                            break;
                        default:
                            throw new FormatException($"unknown tile '{Escaped(row[k])}' at column {c}");
                    }
                }
            }
        }

        if (rings.Count > 64)
            throw new ArgumentException("at most 64 rings per level");
        if (Width == 0)
            throw new ArgumentException("level has no columns");

        Spikes = spikes.ToImmutable();
        Pads = pads.ToImmutable();
        Rings = rings.ToImmutable();
        Blocks = blocks.ToImmutable();
        CeilingSpikes = ceilingSpikes.ToImmutable();
        Saws = saws.ToImmutable();
        BeatSpikes = beatSpikes.ToImmutable();
        Notes = NotePairs(def.Notes);
        _slots = slots;
        _columns = Interned(columns, slots);
        _traits = new byte[slots.Length];
        for (int c = 0; c < slots.Length; c++)
        {
            ref readonly Column k = ref _columns[slots[c]];
            _traits[c] = (byte)((k.Contact ? ContactTrait : 0) | (k.Hole ? HoleTrait : 0));
        }
        _ringX = new long[Rings.Length];
        _ringY = new long[Rings.Length];
        for (int i = 0; i < Rings.Length; i++)
        {
            _ringX[i] = Rings[i].C * Fx.One;
            _ringY[i] = Rings[i].R * Fx.One;
        }

        // Every tick of a run up to its time limit must have an exact position and a 32-bit tick;
        // a stage whose numbers would overflow is refused here rather than run wrong.
        if ((long)def.Bpm * def.TilesPerBeat > long.MaxValue / Fx.One / (ExtraTicks + 2))
            throw new ArgumentException("bpm and tilesPerBeat are too large");
        NumPerTick = (long)def.Bpm * def.TilesPerBeat * Fx.One;
        JumpTicks = JumpTicksFor(def.JumpBeats, def.Bpm);
        if (JumpTicks < 1)
            throw new ArgumentException("jumpBeats is too short for the bpm: a jump must last a tick");
        long n = JumpTicks + 1;
        long q = 8 * Fx.JumpHeight / (n * n);
        Gravity = Math.Max(2, q - q % 2);
        JumpV = n * Gravity / 2;
        RingV = JumpV * 18 / 19;
        PadV = JumpV * 25 / 19;
        if (JumpTicks > long.MaxValue / NumPerTick)
            throw new ArgumentException("jumpBeats is too long");
        double limit = Duration * 240 + ExtraTicks;
        if (!(limit < int.MaxValue - 2))
            throw new ArgumentException("level is too long: a run would last over 2147483647 ticks");
        if (NumPerTick > long.MaxValue / ((long)limit + 2))
            throw new ArgumentException("level is too wide");
        FinishX = Width * Fx.One;

        (int first, int last) = ContentSpan();
        JumpLength = JumpTicks * NumPerTick / DenPerTick;
        ScoreStartTick = TickAtX((last < 0 ? 0 : first) * Fx.One - JumpLength);
        ScoreEndTick = TickAtX(((last < 0 ? Width - 1 : last) + 1L) * Fx.One);
        _obstaclePrefix = ObstaclePrefix();
        Hash = Replay.LevelHash(def);
    }

    private const int EmptySlot = 0;
    private const int HoleOnlySlot = 1;

    /// <summary>Ticks a re-run may go on past the stage's running time: five seconds.</summary>
    internal const int ExtraTicks = 1200;

    /// <summary>A tile for a one-line message: printable as itself, anything else as an escape.</summary>
    private static string Escaped(char ch) => ch switch
    {
        '\n' => "\\n",
        '\r' => "\\r",
        '\t' => "\\t",
        '\0' => "\\0",
        _ when char.IsControl(ch) || char.IsSurrogate(ch) || IsInvisible(ch) => "\\u" + ((int)ch).ToString("X4", CultureInfo.InvariantCulture),
        _ => ch.ToString(),
    };

    private static bool IsInvisible(char ch) => char.GetUnicodeCategory(ch) switch
    {
        UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse => true,
        UnicodeCategory.SpaceSeparator => ch != ' ',
        _ => false,
    };

    /// <summary>
    /// The columns' records, each that holds only blocks below row 64 (and a hole, or rings) kept
    /// once however many columns hold the same: a long wall costs its slot numbers, not a record a column.
    /// </summary>
    private static Column[] Interned(List<ColumnBuilder> builders, int[] slots)
    {
        var kept = new List<Column>(Math.Min(builders.Count, 1024));
        var remap = new int[builders.Count];
        var shared = new Dictionary<(ulong Solid, ulong Rings, bool Hole), int>();
        for (int i = 0; i < builders.Count; i++)
        {
            ColumnBuilder b = builders[i];
            bool plain = b.SolidHigh is null && b.Spikes is null && b.Pads is null && b.Hazards is null;
            if (plain && shared.TryGetValue((b.Solid, b.Rings, b.Hole), out int same))
            {
                remap[i] = same;
                continue;
            }
            remap[i] = kept.Count;
            if (plain)
                shared[(b.Solid, b.Rings, b.Hole)] = kept.Count;
            kept.Add(b.Build());
            builders[i] = null!;
        }
        // Written only where a slot moves: pages of a long empty stretch stay untouched.
        if (kept.Count < builders.Count)
        {
            for (int c = 0; c < slots.Length; c++)
            {
                int to = remap[slots[c]];
                if (to != slots[c])
                    slots[c] = to;
            }
        }
        return [.. kept];
    }

    private static ImmutableArray<Cell> NotePairs(int[]? notes)
    {
        if (notes is null)
            return [];
        var list = ImmutableArray.CreateBuilder<Cell>(notes.Length / 2);
        for (int i = 0; i + 1 < notes.Length; i += 2)
            list.Add(new Cell(notes[i], notes[i + 1]));
        return list.ToImmutable();
    }

    private static int JumpTicksFor(float jumpBeats, int bpm)
    {
        double v = jumpBeats > 0 ? ((double)jumpBeats * 240.0 * 60.0) / bpm : 14_400.0 / bpm;
        if (!(v < int.MaxValue))
            throw new ArgumentException("jumpBeats is too long");
        return (int)Math.Round(v, MidpointRounding.ToEven);
    }

    private (int First, int Last) ContentSpan()
    {
        int first = Width, last = -1;
        void Take(ImmutableArray<Cell> cells)
        {
            foreach (Cell cell in cells)
            {
                first = Math.Min(first, cell.C);
                last = Math.Max(last, cell.C);
            }
        }
        Take(Spikes);
        Take(Pads);
        Take(Rings);
        Take(Blocks);
        Take(CeilingSpikes);
        Take(Saws);
        Take(BeatSpikes);
        for (int c = 0; c < Width; c++)
        {
            if (_columns[_slots[c]].Hole)
            {
                first = Math.Min(first, c);
                last = Math.Max(last, c);
            }
        }
        return (first, last);
    }

    private int[] ObstaclePrefix()
    {
        var obstacle = new bool[Width];
        foreach (Cell cell in Spikes)
            obstacle[cell.C] = true;
        foreach (Cell cell in Pads)
            obstacle[cell.C] = true;
        foreach (Cell cell in Rings)
            obstacle[cell.C] = true;
        foreach (Cell cell in BeatSpikes)
            obstacle[cell.C] = true;
        foreach (Cell cell in Saws)
        {
            if (cell.R == 0)
                obstacle[cell.C] = true;
        }
        // Only the left face of a run of blocks is something to jump over.
        foreach (Cell cell in Blocks)
        {
            if (!IsSolid(cell.C - 1, cell.R))
                obstacle[cell.C] = true;
        }
        for (int c = 0; c < Width; c++)
        {
            if (_columns[_slots[c]].Hole)
                obstacle[c] = true;
        }
        var prefix = new int[Width + 1];
        for (int c = 0; c < Width; c++)
            prefix[c + 1] = prefix[c] + (obstacle[c] ? 1 : 0);
        return prefix;
    }

    /// <summary>The first tick at which the runner's x reaches <paramref name="x"/>.</summary>
    public int TickAtX(long x)
    {
        if (x < -3_999_999)
            return 0;
        return (int)((x * DenPerTick + 57_599_999_999 + NumPerTick) / NumPerTick);
    }

    public long XAt(int tick) => NumPerTick * tick / DenPerTick + Fx.StartX;

    /// <summary>Seconds from tick 0 until the runner passes the last column.</summary>
    public double Duration => (Width * Fx.One + 4 * Fx.One) / (NumPerTick / 14_400.0) / 240;

    public double SecondsPerBeat => 60.0 / Def.Bpm;

    public bool IsSolid(int c, int r) =>
        c >= 0 && c < Width && r >= 0 && r < Height && _columns[_slots[c]].IsSolid(r);

    public bool IsHole(int c) => c >= 0 && c < Width && _columns[_slots[c]].Hole;

    public ReadOnlySpan<int> SpikesAt(int c) => c >= 0 && c < Width ? _columns[_slots[c]].Spikes : default;

    public ReadOnlySpan<int> PadsAt(int c) => c >= 0 && c < Width ? _columns[_slots[c]].Pads : default;

    public ReadOnlySpan<Hazard> HazardsAt(int c) => c >= 0 && c < Width ? _columns[_slots[c]].Hazards : default;

    internal const byte ContactTrait = 1;
    internal const byte HoleTrait = 2;

    /// <summary>Column c's traits: something to touch, a hole; none outside the stage.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal byte TraitsAt(int c)
    {
        byte[] traits = _traits;
        return (uint)c < (uint)traits.Length ? traits[c] : (byte)0;
    }

    /// <summary>What column c holds; the empty column outside the stage.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref readonly Column ColumnAt(int c)
    {
        int[] slots = _slots;
        return ref _columns[(uint)c < (uint)slots.Length ? slots[c] : 0];
    }

    /// <summary>
    /// The rings outside <paramref name="used"/> that a runner at (x, y) reaches, as a mask over
    /// <see cref="Rings"/>. Only the columns within a ring's reach of x are looked at.
    /// </summary>
    internal ulong RingsInReach(long x, long y, ulong used)
    {
        // A ring in column C reaches x when C - 0.15 < x + 0.8 and x < C + 1.15, in tiles.
        int from = Fx.FloorDiv(x - Fx.One - Sim.RingReachX, Fx.One) + 1;
        int to = Fx.FloorDiv(x + Fx.PlayerW + Sim.RingReachX - 1, Fx.One);
        ulong near = 0;
        for (int c = from; c <= to; c++)
            near |= ColumnAt(c).Rings;
        near &= ~used;
        ulong hit = 0;
        while (near != 0)
        {
            int i = BitOperations.TrailingZeroCount(near);
            near &= near - 1;
            if (Sim.TouchesRingAt(x, y, _ringX[i], _ringY[i]))
                hit |= 1UL << i;
        }
        return hit;
    }

    /// <summary>Whether the runner overlaps note i's inner square (its cell shrunk by 0.2 tile a side).</summary>
    public bool TouchesNote(in SimState s, int i)
    {
        Cell note = Notes[i];
        long left = note.C * Fx.One, bottom = note.R * Fx.One;
        return left + 200_000 < s.X + Fx.PlayerW && s.X < left + Fx.One - 200_000
            && bottom + 200_000 < s.Y + Fx.PlayerH && s.Y < bottom + Fx.One - 200_000;
    }

    /// <summary>Thousandths of the current beat at a tick, 0 to 999.</summary>
    public static long BeatPhase(int bpm, int tick)
    {
        long p = (long)bpm * tick * 1000;
        return p / 14_400 - p / 14_400_000 * 1000;
    }

    /// <summary>Beat spikes stand up during the half beat centred on each beat.</summary>
    public bool BeatSpikeUp(int tick)
    {
        long phase = BeatPhase(Def.Bpm, tick);
        return phase < 250 || phase >= 750;
    }

    /// <summary>How far beat spikes are raised at a beat position, for drawing only.</summary>
    public static float BeatSpikeRaise(double beats)
    {
        double f = beats - Math.Floor(beats);
        double d = Math.Min(f, 1 - f);
        if (d <= 0.25)
            return 1f;
        return (float)Math.Max(0, 1 - (d - 0.25) / 0.08);
    }

    public bool ObstacleInJump(long x) => LastObstacleInJump(x, -1) >= 0;

    /// <summary>The last obstacle column after <paramref name="afterCol"/> that a jump from x passes over, or -1.</summary>
    public int LastObstacleInJump(long x, int afterCol)
    {
        int a = Math.Max(0, Math.Max(afterCol + 1, Fx.FloorDiv(x, Fx.One)));
        int b = Math.Min(Width - 1, Fx.FloorDiv(x + JumpLength, Fx.One));
        if (b < a)
            return -1;
        int top = _obstaclePrefix[b + 1];
        if (top == _obstaclePrefix[a])
            return -1;
        while (_obstaclePrefix[b] == top)
            b--;
        return b;
    }

    /// <summary>What one column holds. Blocks are a bit per row, so a tick tests a mask, not every row.</summary>
    internal readonly struct Column
    {
        /// <summary>Bit r: a block on row r, for rows below 64.</summary>
        public readonly ulong Solid;
        /// <summary>Blocks on rows 64 and up, ascending; stages that tall are rare.</summary>
        public readonly int[]? SolidHigh;
        public readonly int[]? Spikes;
        public readonly int[]? Pads;
        public readonly Hazard[]? Hazards;
        /// <summary>Bit i: ring i of the level stands in this column.</summary>
        public readonly ulong Rings;
        public readonly bool Hole;
        /// <summary>Anything the runner can land on, be launched by or die of.</summary>
        public readonly bool Contact;

        public Column(ColumnBuilder b)
        {
            Solid = b.Solid;
            b.SolidHigh?.Reverse();
            SolidHigh = b.SolidHigh?.ToArray();
            Spikes = b.Spikes?.ToArray();
            Pads = b.Pads?.ToArray();
            Hazards = b.Hazards?.ToArray();
            Rings = b.Rings;
            Hole = b.Hole;
            Contact = Solid != 0 || SolidHigh is not null || Spikes is not null || Pads is not null || Hazards is not null;
        }

        public bool HasBlocks => Solid != 0 || SolidHigh is not null;

        public bool IsSolid(int r) =>
            r < 64 ? (Solid >> r & 1) != 0 : SolidHigh is { } high && Array.IndexOf(high, r) >= 0;

        /// <summary>The lowest block row at or above <paramref name="from"/> (not negative), or long.MaxValue.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public long NextSolidRow(long from)
        {
            if (from < 64)
            {
                ulong m = Solid >> (int)from;
                if (m != 0)
                    return from + BitOperations.TrailingZeroCount(m);
            }
            return SolidHigh is null ? long.MaxValue : NextHighRow(SolidHigh, from);
        }

        private static long NextHighRow(int[] high, long from)
        {
            foreach (int r in high)
            {
                if (r >= from)
                    return r;
            }
            return long.MaxValue;
        }
    }

    internal sealed class ColumnBuilder
    {
        public ulong Solid;
        public List<int>? SolidHigh;
        public List<int>? Spikes;
        public List<int>? Pads;
        public List<Hazard>? Hazards;
        public ulong Rings;
        public bool Hole;

        public void AddSolid(int r)
        {
            if (r < 64)
                Solid |= 1UL << r;
            else
                (SolidHigh ??= []).Add(r);
        }

        public Column Build() => new(this);
    }

    /// <summary>
    /// The segments split into rows and placed side by side, bottom rows aligned, without padding:
    /// each row of each segment is kept once with its column offset, so memory follows the text.
    /// </summary>
    private sealed class Layout
    {
        public readonly int Width;
        public readonly int Height;
        private readonly (int Offset, string Text)[] _pieces;
        private readonly int[] _rowStart;

        public Layout(string?[] segments)
        {
            var split = new string[segments.Length][];
            var offsets = new int[segments.Length];
            int height = 1, pieces = 0;
            long width = 0;
            for (int i = 0; i < segments.Length; i++)
            {
                string[] rows = (segments[i] ?? "").Split('/');
                split[i] = rows;
                height = Math.Max(height, rows.Length);
                int w = 0;
                foreach (string row in rows)
                {
                    w = Math.Max(w, row.Length);
                    if (row.Length > 0)
                        pieces++;
                }
                offsets[i] = (int)width;
                width += w;
                if (width > int.MaxValue)
                    throw new ArgumentException("level is too wide");
            }
            Width = (int)width;
            Height = height;

            // Bucket the non-empty rows by stage row (row 0 at the bottom), segment order within a row.
            _rowStart = new int[height + 1];
            foreach (string[] rows in split)
            {
                for (int j = 0; j < rows.Length; j++)
                {
                    if (rows[j].Length > 0)
                        _rowStart[rows.Length - j]++;
                }
            }
            for (int r = 0; r < height; r++)
                _rowStart[r + 1] += _rowStart[r];
            var fill = (int[])_rowStart.Clone();
            _pieces = new (int, string)[pieces];
            for (int i = 0; i < split.Length; i++)
            {
                string[] rows = split[i];
                for (int j = 0; j < rows.Length; j++)
                {
                    if (rows[j].Length > 0)
                        _pieces[fill[rows.Length - 1 - j]++] = (offsets[i], rows[j]);
                }
            }
        }

        /// <summary>The pieces of stage row r, left to right.</summary>
        public ReadOnlySpan<(int Offset, string Text)> Row(int r) =>
            _pieces.AsSpan(_rowStart[r], _rowStart[r + 1] - _rowStart[r]);
    }
}
