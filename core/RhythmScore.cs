/*
 * Turns the take-offs of one run into points, grade counts and a combo. After each simulation step
 * TryAdd filters the new state and hands the press offset to Add, which updates the totals. Score,
 * Accuracy and Rank are computed from those totals on each read, so a continue lowers them at
 * once.
 */
using System;

namespace Lumorin.Core;

/// <summary>The running score of one attempt, fed once per simulation step.</summary>
public sealed class RhythmScore
{
    public const double ContinueAccuracyPenalty = 0.05;
    public const double ContinueScorePenalty = 0.1;

    public int Perfect;
    public int Great;
    public int Good;
    public int Combo;
    public int MaxCombo;
    public int Continues;
    private long _points;
    private double _sumAbsMs;
    /// <summary>
    /// Column credited to the latest scored jump, -1 before the first; ring take-offs leave it
    /// alone.
    /// </summary>
    private int _lastScoredCol = -1;

    public int Judged => Perfect + Great + Good;

    /// <summary>
    /// Each continue takes a tenth off, down to half from the fifth on: 1000 points with two
    /// continues give 10,000 * 0.8 = 8000.
    /// </summary>
    public int Score => (int)(Math.Max(0.5, Continues * (-ContinueScorePenalty) + 1.0) * (double)(_points * Rhythm.ScorePerPoint));

    /// <summary>
    /// Mean points per judged take-off over 1000, less 0.05 per continue: 1000 and 700 points with
    /// one continue give 0.85 - 0.05 = 0.8.
    /// </summary>
    public double Accuracy => Judged == 0
        ? 0
        : Math.Max(0, _points / (Judged * 1000.0) + Continues * (-ContinueAccuracyPenalty));

    public string Rank
    {
        get
        {
            double a = Accuracy;
            if (a >= 0.9)
                return "S";
            if (a >= 0.85)
                return "A";
            return a >= 0.75 ? "B" : "C";
        }
    }

    public double AvgOffsetMs => Judged == 0 ? 0 : _sumAbsMs / Judged;

    /// <summary>Judges the take-off of this step, if it counts. Each obstacle column credits one jump.</summary>
    public bool TryAdd(Level level, in SimState s, out Grade grade, out double offsetMs)
    {
        grade = Grade.Good;
        offsetMs = 0;
        if (s.Tick < level.ScoreStartTick || s.Tick > level.ScoreEndTick)
            return false;
        if (s.Event == SimEvent.Jump)
        {
            int c = level.LastObstacleInJump(s.X, _lastScoredCol);
            if (c < 0)
                return false;
            _lastScoredCol = c;
        }
        else if (s.Event != SimEvent.Ring)
        {
            return false;
        }
        offsetMs = Rhythm.JudgedOffsetMs(level, s);
        grade = Add(offsetMs);
        return true;
    }

    public Grade Add(double offsetMs)
    {
        Grade g = Rhythm.Judge(offsetMs);
        if (g == Grade.Good)
        {
            // A Good breaks the combo yet still earns points below.
            Good += 1;
            Combo = 0;
        }
        else
        {
            if (g == Grade.Perfect)
                Perfect += 1;
            else
                Great += 1;
            Combo += 1;
        }
        MaxCombo = Math.Max(MaxCombo, Combo);
        _points += Rhythm.Points(offsetMs);
        _sumAbsMs += Math.Abs(offsetMs);
        return g;
    }

    /// <summary>
    /// Skips TryAdd's range and column checks and measures from the given tick, with no press
    /// correction or limit.
    /// </summary>
    public Grade Add(Level level, int tick, out double offsetMs)
    {
        offsetMs = Rhythm.OffsetMs(level, tick);
        return Add(offsetMs);
    }

    public void Reset()
    {
        Perfect = Great = Good = Combo = MaxCombo = Continues = 0;
        _points = 0;
        _sumAbsMs = 0;
        _lastScoredCol = -1;
    }

    /// <summary>
    /// All fields are plain values, so the shallow clone is independent of later scoring.
    /// </summary>
    public RhythmScore Snapshot() => (RhythmScore)MemberwiseClone();

    /// <summary>Continues from a checkpoint: the counts of the snapshot, one more continue, no combo.</summary>
    public void RestoreFrom(RhythmScore snapshot)
    {
        // Raised on the live object, not copied, so repeated restores of one snapshot keep adding
        // penalties.
        Continues += 1;
        Perfect = snapshot.Perfect;
        Great = snapshot.Great;
        Good = snapshot.Good;
        MaxCombo = snapshot.MaxCombo;
        _points = snapshot._points;
        _sumAbsMs = snapshot._sumAbsMs;
        _lastScoredCol = snapshot._lastScoredCol;
        Combo = 0;
    }
}
