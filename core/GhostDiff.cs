using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;

namespace Lumorin.Core;

/// <summary>
/// Where a run gained or lost against another on the same stage: both replays re-run through the
/// simulation, their judged take-offs paired by the obstacle (or ring) they were credited for,
/// and the points ahead or behind after each pair. A take-off only one run made stands alone.
/// </summary>
public static class GhostDiff
{
    /// <summary>One obstacle or ring, as each run took it; either side may be missing.</summary>
    public readonly record struct Row(int Column, bool Ring, TakeOff? Mine, TakeOff? Ghost, int Delta, long Gap)
    {
        /// <summary>Where the row sits on the stage: the first run's take-off, else the other's.</summary>
        public int Tile => Mine?.Tile ?? Ghost!.Value.Tile;
    }

    public sealed class Result
    {
        public List<Row> Rows = [];
        public int MineScore;
        public int GhostScore;

        /// <summary>Points ahead (positive) or behind after the last take-off.</summary>
        public long FinalGap => Rows.Count == 0 ? 0 : Rows[^1].Gap;
    }

    /// <summary>Every judged take-off of a replay re-run from the start (no continues), in order.</summary>
    /// <exception cref="ArgumentException">The replay is of another rules version, stage or layout.</exception>
    public static List<TakeOff> TakeOffs(Level level, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.Sim != Replay.SimVersion)
            throw new ArgumentException("made with another game version");
        if (!string.Equals(replay.StageId ?? "", level.Def.Id ?? "", StringComparison.Ordinal))
            throw new ArgumentException("different stage");
        if (replay.StageHash != Replay.LevelHash(level.Def))
            throw new ArgumentException("stage layout changed since this run");

        var list = new List<TakeOff>();
        int limit = ReplayCheck.TickLimit(level);
        var s = SimState.New();
        var score = new RhythmScore();
        // The score keeps its credited column to itself; the same rule followed here names it.
        int credited = -1;
        while (s.Tick < limit && !s.Won && !s.Dead)
        {
            ulong ringsBefore = s.UsedRings;
            Sim.Step(ref s, replay.HeldAt(s.Tick + 1), level);
            int column = s.Event == SimEvent.Jump ? level.LastObstacleInJump(s.X, credited) : -1;
            if (!score.TryAdd(level, s, out Grade grade, out double offset))
                continue;
            bool ring = s.Event == SimEvent.Ring;
            if (ring)
                column = level.Rings[BitOperations.TrailingZeroCount(s.UsedRings & ~ringsBefore)].C;
            else
                credited = column;
            list.Add(new TakeOff(s.Tick, Fx.FloorDiv(s.X, Fx.One), column, ring, grade, offset,
                Rhythm.Points(offset) * Rhythm.ScorePerPoint));
        }
        return list;
    }

    /// <summary>The first run against the second, take-off by take-off.</summary>
    public static Result Compare(Level level, Replay mine, Replay ghost) => Compare(TakeOffs(level, mine), TakeOffs(level, ghost));

    /// <summary>Pairs two runs' take-offs; both lists in the order the runs made them.</summary>
    public static Result Compare(IReadOnlyList<TakeOff> mine, IReadOnlyList<TakeOff> ghost)
    {
        ArgumentNullException.ThrowIfNull(mine);
        ArgumentNullException.ThrowIfNull(ghost);
        var result = new Result();
        long gap = 0;
        int i = 0, j = 0;
        while (i < mine.Count || j < ghost.Count)
        {
            TakeOff? a = i < mine.Count ? mine[i] : null;
            TakeOff? b = j < ghost.Count ? ghost[j] : null;
            int order = a == null ? 1 : b == null ? -1 : Order(a.Value, b.Value);
            TakeOff? m = order <= 0 ? a : null;
            TakeOff? g = order >= 0 ? b : null;
            if (m != null)
            {
                i++;
                result.MineScore += m.Value.Points;
            }
            if (g != null)
            {
                j++;
                result.GhostScore += g.Value.Points;
            }
            int delta = (m?.Points ?? 0) - (g?.Points ?? 0);
            gap += delta;
            TakeOff key = (m ?? g)!.Value;
            result.Rows.Add(new Row(key.Column, key.Ring, m, g, delta, gap));
        }
        return result;
    }

    // Jumps before rings within a column: a ring above an obstacle is taken after the jump over it.
    private static int Order(TakeOff a, TakeOff b)
    {
        int c = a.Column.CompareTo(b.Column);
        return c != 0 ? c : a.Ring.CompareTo(b.Ring);
    }

    /// <summary>The rows where the first run lost most, biggest first; ties keep the stage's order.</summary>
    public static List<Row> BiggestLosses(Result result, int count)
    {
        ArgumentNullException.ThrowIfNull(result);
        var losses = new List<(Row Row, int At)>();
        for (int k = 0; k < result.Rows.Count; k++)
        {
            if (result.Rows[k].Delta < 0)
                losses.Add((result.Rows[k], k));
        }
        losses.Sort((x, y) => x.Row.Delta != y.Row.Delta ? x.Row.Delta.CompareTo(y.Row.Delta) : x.At.CompareTo(y.At));
        var top = new List<Row>(Math.Min(count, losses.Count));
        for (int k = 0; k < losses.Count && k < count; k++)
            top.Add(losses[k].Row);
        return top;
    }

    /// <summary>"−840 at tile 212: Good instead of Perfect"; equal grades name both offsets.</summary>
    public static string LossText(Row row)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        string sign = row.Delta < 0 ? "\u2212" : "+";
        string amount = sign + Math.Abs((long)row.Delta).ToString(inv);
        string what;
        if (row.Mine is not { } m)
            what = "not judged instead of " + row.Ghost!.Value.Grade;
        else if (row.Ghost is not { } g)
            what = m.Grade + " where the other run was not judged";
        else if (m.Grade == g.Grade)
            what = m.Grade + " " + Ms(m.OffsetMs) + " instead of " + Ms(g.OffsetMs);
        else
            what = m.Grade + " instead of " + g.Grade;
        return amount + " at tile " + row.Tile.ToString(inv) + ": " + what;
    }

    /// <summary>A signed offset in whole milliseconds: "+12 ms", "−3 ms", "0 ms".</summary>
    public static string Ms(double offsetMs)
    {
        long ms = (long)Math.Round(offsetMs, MidpointRounding.ToEven);
        string text = Math.Abs(ms).ToString(CultureInfo.InvariantCulture) + " ms";
        return ms > 0 ? "+" + text : ms < 0 ? "\u2212" + text : text;
    }
}
