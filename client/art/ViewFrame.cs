using System.Numerics;
using Lumorin.Core;

namespace Lumorin.Art;

/// <summary>What every stage view is shown each frame.</summary>
public struct ViewFrame
{
    public SimState State;

    /// <summary>The frame's time step, before slow motion.</summary>
    public float Dt;

    public double Beats;
    public float Pulse;

    /// <summary>The runner's feet in tiles, x including the 0.4 centre offset.</summary>
    public Vector2 Feet;

    /// <summary>A play mode is on (playing, dying, paused or cleared).</summary>
    public bool PlayMode;

    /// <summary>The runner is on screen and alive.</summary>
    public bool RunnerShown;

    public bool GhostShown;
    public int Effects;

    /// <summary>The player asked for fewer flashes: full-screen washes softened, no beat pulse in them.</summary>
    public bool ReduceFlashing;

    /// <summary>The fever's trail boost and the rings' heat, as they stood before this frame's views ran.</summary>
    public float TrailBoost;

    public float RingHeat;
}
