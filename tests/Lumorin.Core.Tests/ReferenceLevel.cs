/*
 * Compiles a stage definition into cell lists, per-column lookups, jump physics and a scoring
 * window, all in integer units apart from the jump rounding and the times in seconds. The
 * constructor does the work in a fixed order: it lays out the rows, scans every tile, derives
 * speed and gravity, and only then finds the scoring window and counts obstacles, since those
 * steps read the earlier results. After that the object only answers queries. `TickAtX` and `XAt`
 * convert between position and time, and `LastObstacleInJump` uses the prefix counts to find what
 * a jump passes over.
 */
using System;
using Lumorin.Core;
using System.Collections.Generic;
using System.Collections.Immutable;

namespace Lumorin.Core.Tests;

/// <summary>
/// The stage compiler as first written: rows padded to the full width and a Width x Height solid
/// table. Kept as the oracle that the compact <see cref="Level"/> must match on every sensible stage,
/// and as the "before" the core's benchmarks run in the same process.
/// </summary>
internal sealed class ReferenceLevel
{
    /// <summary>
    /// Ticks in a minute, 240 * 60. `NumPerTick` is the distance covered in a minute, so the runner
    /// moves `NumPerTick / DenPerTick` a tick; keeping the two apart avoids rounding each step.
    /// </summary>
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
    private readonly bool[] _holes;
    /// <summary>
    /// Stored column by column: cell (c, r) is at `c * Height + r`.
    /// </summary>
    private readonly bool[] _solid;
    /// <summary>
    /// A column without spikes keeps null instead of an empty array; the same goes for pads and
    /// hazards.
    /// </summary>
    private readonly int[]?[] _spikesAt;
    private readonly int[]?[] _padsAt;
    private readonly Hazard[]?[] _hazardsAt;
    public readonly long NumPerTick;
    public readonly int JumpTicks;
    public readonly int ScoreStartTick;
    public readonly int ScoreEndTick;
    public readonly long JumpLength;
    /// <summary>
    /// Entry c is the number of obstacle columns to the left of c, so there is one entry more than
    /// there are columns. "P.O.T" gives 0, 1, 1, 2, 2, 3.
    /// </summary>
    private readonly int[] _obstaclePrefix;
    public readonly long Gravity;
    public readonly long JumpV;
    public readonly long RingV;
    public readonly long PadV;

    public ReferenceLevel(LevelDef def)
    {
        if (def is null)
            throw new ArgumentNullException(nameof(def), "def");
        if (def.Segments is null || def.Segments.Length == 0)
            throw new ArgumentException("level has no segments");
        if (def.Bpm <= 0 || def.TilesPerBeat <= 0)
            throw new ArgumentException("bpm and tilesPerBeat must be positive");
        Def = def;

        string[] rows = LayoutRows(def.Segments);
        // `LayoutRows` returns at least one row, so reading `rows[0]` for the width is valid even
        // when all the text is empty.
        Height = rows.Length;
        Width = rows[0].Length;
        _holes = new bool[Width];
        _solid = new bool[Width * Height];
        var spikesAt = new List<int>?[Width];
        var padsAt = new List<int>?[Width];
        var hazardsAt = new List<Hazard>?[Width];
        var spikes = ImmutableArray.CreateBuilder<Cell>();
        var pads = ImmutableArray.CreateBuilder<Cell>();
        var rings = ImmutableArray.CreateBuilder<Cell>();
        var blocks = ImmutableArray.CreateBuilder<Cell>();
        var ceilingSpikes = ImmutableArray.CreateBuilder<Cell>();
        var saws = ImmutableArray.CreateBuilder<Cell>();
        var beatSpikes = ImmutableArray.CreateBuilder<Cell>();

        for (int k = 0; k < Height; k++)
        {
            // Text runs from the top down, but row 0 is the ground, so the index is turned round
            // here.
            int r = Height - 1 - k;
            string row = rows[k];
            for (int c = 0; c < Width; c++)
            {
                var cell = new Cell(c, r);
                switch (row[c])
                {
                    case '.':
                        break;
                    case '_':
                        // Only the bottom row can have a hole; higher up the tile is accepted and
                        // means nothing.
                        if (r == 0)
                            _holes[c] = true;
                        break;
                    case '#':
                        _solid[c * Height + r] = true;
                        blocks.Add(cell);
                        break;
                    case '^':
                        spikes.Add(cell);
                        (spikesAt[c] ??= []).Add(r);
                        break;
                    case 'P':
                        pads.Add(cell);
                        (padsAt[c] ??= []).Add(r);
                        break;
                    case 'O':
                        rings.Add(cell);
                        break;
                    case 'S':
                        saws.Add(cell);
                        (hazardsAt[c] ??= []).Add(new Hazard(HazardKind.Saw, r));
                        break;
                    case 'T':
                        beatSpikes.Add(cell);
                        (hazardsAt[c] ??= []).Add(new Hazard(HazardKind.BeatSpike, r));
                        break;
                    case 'v':
                        ceilingSpikes.Add(cell);
                        (hazardsAt[c] ??= []).Add(new Hazard(HazardKind.CeilingSpike, r));
                        break;
                    default:
                        // The scan goes row by row from the top, so with several unknown tiles the
                        // one in the highest row is reported, even if another lies further left.
                        throw new FormatException($"unknown tile '{row[c]}' at column {c}");
                }
            }
        }

        if (rings.Count > 64)
            throw new ArgumentException("at most 64 rings per level");

        Spikes = spikes.ToImmutable();
        Pads = pads.ToImmutable();
        Rings = rings.ToImmutable();
        Blocks = blocks.ToImmutable();
        CeilingSpikes = ceilingSpikes.ToImmutable();
        Saws = saws.ToImmutable();
        BeatSpikes = beatSpikes.ToImmutable();
        Notes = NotePairs(def.Notes);
        _spikesAt = Array.ConvertAll(spikesAt, l => l?.ToArray());
        _padsAt = Array.ConvertAll(padsAt, l => l?.ToArray());
        _hazardsAt = Array.ConvertAll(hazardsAt, l => l?.ToArray());

        NumPerTick = (long)def.Bpm * def.TilesPerBeat * Fx.One;
        JumpTicks = JumpTicksFor(def.JumpBeats, def.Bpm);
        // With one tick more than the jump lasts, a start speed of n * g / 2 makes a symmetric arc
        // about n * n * g / 8 high. Solving that for g gives the next line.
        long n = JumpTicks + 1;
        long q = 8 * Fx.JumpHeight / (n * n);
        // Gravity is made even so that halving `n * Gravity` is exact: 121 * 1,408 / 2 = 85,184.
        // The minimum of 2 keeps a very long jump from ending up with no gravity at all.
        Gravity = Math.Max(2, q - q % 2);
        JumpV = n * Gravity / 2;
        RingV = JumpV * 18 / 19;
        PadV = JumpV * 25 / 19;

        (int first, int last) = ContentSpan();
        JumpLength = JumpTicks * NumPerTick / DenPerTick;
        // With no content `first` is `Width` and `last` is -1, so the whole stage is used instead.
        // The window opens one jump length before the first content, where a jump could first
        // reach it. `TickAtX` divides by `NumPerTick`, so that must be set by now.
        ScoreStartTick = TickAtX((last < 0 ? 0 : first) * Fx.One - JumpLength);
        // The added 1 takes the window to the right edge of the last column, not its left.
        ScoreEndTick = TickAtX(((last < 0 ? Width - 1 : last) + 1L) * Fx.One);
        _obstaclePrefix = ObstaclePrefix();
    }

    /// <summary>Stage rows, top first, every row as wide as the stage.</summary>
    private static string[] LayoutRows(string[] segments)
    {
        var split = new string[segments.Length][];
        int height = 1;
        for (int i = 0; i < segments.Length; i++)
        {
            // A null segment counts as an empty one: a single row with no width, which adds no
            // columns.
            split[i] = (segments[i] ?? "").Split('/');
            height = Math.Max(height, split[i].Length);
        }
        var rows = new System.Text.StringBuilder[height];
        for (int k = 0; k < height; k++)
            rows[k] = new System.Text.StringBuilder();
        foreach (string[] seg in split)
        {
            int w = 0;
            foreach (string row in seg)
                w = Math.Max(w, row.Length);
            for (int k = 0; k < height; k++)
            {
                // Aligns short segments with the ground. In a stage two rows high, a one-row
                // segment gets j = -1 for the top row, which is left blank, and j = 0 for the
                // bottom.
                int j = k - (height - seg.Length);
                string row = j >= 0 ? seg[j] : "";
                // Rows of one segment may differ in length; each is filled with empty tiles to the
                // widest, so the next segment starts at the same column in every row.
                rows[k].Append(row).Append('.', w - row.Length);
            }
        }
        return Array.ConvertAll(rows, b => b.ToString());
    }

    private static ImmutableArray<Cell> NotePairs(int[]? notes)
    {
        if (notes is null)
            return [];
        var list = ImmutableArray.CreateBuilder<Cell>(notes.Length / 2);
        // The test on `i + 1` drops an odd last element: 3, 1, 5, 2, 9 gives (3, 1) and (5, 2).
        // The positions aren't checked against the size of the stage.
        for (int i = 0; i + 1 < notes.Length; i += 2)
            list.Add(new Cell(notes[i], notes[i + 1]));
        return list.ToImmutable();
    }

    private static int JumpTicksFor(float jumpBeats, int bpm)
    {
        // Anything not above zero, NaN included, counts as one beat. The float is widened first,
        // so the product is worked out in double precision.
        double v = jumpBeats > 0 ? ((double)jumpBeats * 240.0 * 60.0) / bpm : 14_400.0 / bpm;
        return (int)Math.Round(v, MidpointRounding.ToEven);
    }

    /// <summary>
    /// Finds the outermost columns with content, whether or not it must be jumped: raised saws and
    /// ceiling spikes widen the span although they are no obstacles. Notes don't count.
    /// </summary>
    private (int First, int Last) ContentSpan()
    {
        // Starting values that the first cell replaces; `last` staying at -1 is how the
        // constructor recognises an empty stage.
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
        // Holes have no cell list of their own, so they are picked up from the column flags.
        for (int c = 0; c < Width; c++)
        {
            if (_holes[c])
            {
                first = Math.Min(first, c);
                last = Math.Max(last, c);
            }
        }
        return (first, last);
    }

    /// <summary>
    /// Marks each column at most once, however many tiles it holds, then sums the marks so that a
    /// range can be tested with two lookups. It calls `IsSolid`, so the solid table must be filled
    /// before this runs.
    /// </summary>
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
            // A saw higher up is left out because only one on the ground has to be jumped.
            if (cell.R == 0)
                obstacle[cell.C] = true;
        }
        // Only the left face of a run of blocks is something to jump over.
        foreach (Cell cell in Blocks)
        {
            // Column -1 is never solid, so a block in column 0 always has a left face. In "##"
            // only column 0 is marked.
            if (!IsSolid(cell.C - 1, cell.R))
                obstacle[cell.C] = true;
        }
        for (int c = 0; c < Width; c++)
        {
            if (_holes[c])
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
        // At or before the starting point, four tiles left of column 0, the answer is tick 0.
        // Without this, an x far to the left would give a negative tick.
        if (x < -3_999_999)
            return 0;
        // A division rounded up: 57,599,999,999 is 4,000,000 * 14,400 - 1, which shifts x to the
        // start and supplies the -1. At 120 bpm, x = 4,000,000 gives 115,679,999,999 /
        // 480,000,000, cut to 240.
        return (int)((x * DenPerTick + 57_599_999_999 + NumPerTick) / NumPerTick);
    }

    /// <summary>
    /// Multiplies before dividing, so the fraction lost never builds up: at 120 bpm a tick is
    /// 33,333.3 units, yet three ticks are exactly 100,000.
    /// </summary>
    public long XAt(int tick) => NumPerTick * tick / DenPerTick + Fx.StartX;

    /// <summary>Seconds from tick 0 until the runner passes the last column.</summary>
    public double Duration => (Width * Fx.One + 4 * Fx.One) / (NumPerTick / 14_400.0) / 240;

    public double SecondsPerBeat => 60.0 / Def.Bpm;

    /// <summary>
    /// The row has to be checked as well as the column, because r = `Height` would land on the
    /// bottom cell of the next column.
    /// </summary>
    public bool IsSolid(int c, int r) =>
        c >= 0 && c < Width && r >= 0 && r < Height && _solid[c * Height + r];

    public bool IsHole(int c) => c >= 0 && c < Width && _holes[c];

    /// <summary>
    /// A null entry converts to an empty span, so callers can loop without a check. Rows come
    /// highest first, in the order of the scan.
    /// </summary>
    public ReadOnlySpan<int> SpikesAt(int c) => c >= 0 && c < Width ? _spikesAt[c] : default;

    public ReadOnlySpan<int> PadsAt(int c) => c >= 0 && c < Width ? _padsAt[c] : default;

    public ReadOnlySpan<Hazard> HazardsAt(int c) => c >= 0 && c < Width ? _hazardsAt[c] : default;

    public bool ObstacleInJump(long x) => LastObstacleInJump(x, -1) >= 0;

    /// <summary>The last obstacle column after <paramref name="afterCol"/> that a jump from x passes over, or -1.</summary>
    public int LastObstacleInJump(long x, int afterCol)
    {
        // The search starts at the runner's own column, or just after `afterCol` if that is
        // further on. `FloorDiv` matters before column 0, where plain division would round towards
        // zero.
        int a = Math.Max(0, Math.Max(afterCol + 1, Fx.FloorDiv(x, Fx.One)));
        int b = Math.Min(Width - 1, Fx.FloorDiv(x + JumpLength, Fx.One));
        // Happens when the jump lands before column 0, or when `afterCol` is already at or past
        // the landing column.
        if (b < a)
            return -1;
        int top = _obstaclePrefix[b + 1];
        // Equal counts at both ends mean there is no obstacle between a and b.
        if (top == _obstaclePrefix[a])
            return -1;
        // Steps back while column b adds nothing to the count. For "P.O.T" with b = 3 the count is
        // 2; column 3 adds nothing, column 2 does, so 2 is returned. The test above ensures an
        // obstacle at a or later, so b can't run past a.
        while (_obstaclePrefix[b] == top)
            b--;
        return b;
    }
}
