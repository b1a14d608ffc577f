using System.Numerics;
using Lumorin.Core;

namespace Lumorin.Art;

/// <summary>One judged take-off as the views see it.</summary>
public readonly struct Judgement
{
    public Grade Grade { get; init; }
    public double OffsetMs { get; init; }
    public int Combo { get; init; }

    /// <summary>The fever tier this take-off newly reached, or −1.</summary>
    public int Tier { get; init; }

    public Vector2 Feet { get; init; }

    /// <summary>The HUD already showed a banner for this take-off.</summary>
    public bool Quiet { get; init; }

    public int Effects { get; init; }

    /// <summary>A Perfect within the critical window.</summary>
    public bool Just => Grade == Grade.Perfect && Math.Abs(OffsetMs) <= Rhythm.CriticalWindowMs;
}
