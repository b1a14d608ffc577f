using System;

namespace Lumorin.Core;

/// <summary>
/// The judging grid and the points of a take-off. Every double expression is written in the one
/// order the server uses too, so client and server agree on the score to the point.
/// </summary>
public static class Rhythm
{
    public const double CriticalWindowMs = 10;
    public const double PerfectWindowMs = 35;
    public const double GreatWindowMs = 70;
    public const double GoodFloorMs = 140;
    public const int MaxJumpPoints = 1000;
    public const int ScorePerPoint = 10;

    /// <summary>Signed milliseconds from the tick to the nearest grid line; negative is early.</summary>
    public static double OffsetMs(Level level, int tick)
    {
        int div = Math.Max(1, level.Def.JudgeDiv);
        double t = (tick * 1000.0) / 240.0;
        double grid = ((60.0 / level.Def.Bpm) / div) * 1000.0;
        double n = Math.Round(t / grid, MidpointRounding.ToEven);
        return t - grid * n;
    }

    /// <summary>The offset of the press that caused the state's take-off, limited to the good floor.</summary>
    public static double JudgedOffsetMs(Level level, in SimState s) =>
        Math.Max(-GoodFloorMs, Math.Min(GoodFloorMs,
            OffsetMs(level, s.Tick) + ((s.Tick - s.PressTick) * -1000.0) / 240.0));

    public static Grade Judge(double offsetMs)
    {
        double a = Math.Abs(offsetMs);
        if (a <= PerfectWindowMs)
            return Grade.Perfect;
        return a <= GreatWindowMs ? Grade.Great : Grade.Good;
    }

    public static int Points(double offsetMs)
    {
        double a = Math.Abs(offsetMs);
        double p;
        if (a <= CriticalWindowMs)
            p = MaxJumpPoints;
        else if (a <= PerfectWindowMs)
            p = ((a + (-10.0)) / (-25.0)) * 100.0 + 1000.0;
        else if (a <= GreatWindowMs)
            p = ((a + (-35.0)) / (-35.0)) * 200.0 + 900.0;
        else
            p = Math.Min(1.0, (a + (-70.0)) / 70.0) * (-300.0) + 700.0;
        return (int)Math.Round(p, MidpointRounding.ToEven);
    }

    /// <summary>Whether the state's take-off would be judged, ignoring earlier jumps.</summary>
    public static bool Counts(Level level, in SimState s) =>
        s.Tick >= level.ScoreStartTick && s.Tick <= level.ScoreEndTick
        && (s.Event == SimEvent.Ring || level.LastObstacleInJump(s.X, -1) >= 0);
}
