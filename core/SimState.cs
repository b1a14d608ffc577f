namespace Lumorin.Core;

/// <summary>The runner after one tick. A small value: the client keeps one per tick as history.</summary>
public struct SimState
{
    public int Tick;
    public long X;
    public long Y;
    public long Vy;
    public bool Grounded;
    public bool Dead;
    public bool Won;
    public ulong UsedRings;
    public SimEvent Event;
    public bool Held;
    public int PressTick;
    public int Coyote;

    public static SimState New() => new() { X = Fx.StartX, Grounded = true };

    /// <summary>Progress through the stage, 0 to 100.</summary>
    public readonly int Percent(Level level)
    {
        if (level.Width == 0)
            return 0;
        long p = X * 100 / (level.Width * Fx.One);
        return (int)System.Math.Clamp(p, 0, 100);
    }
}
