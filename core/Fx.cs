using System.Runtime.CompilerServices;

namespace Lumorin.Core;

/// <summary>Units of the deterministic core: micro-tiles for lengths, 240 Hz ticks for time.</summary>
public static class Fx
{
    public const long One = 1_000_000;
    public const int TicksPerSecond = 240;
    public const long PlayerW = 800_000;
    public const long PlayerH = 800_000;
    public const long StartX = -4_000_000;
    public const long JumpHeight = 2_580_000;

    /// <summary>Division rounding toward negative infinity; columns of negative x must not round up.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int FloorDiv(long a, long b)
    {
        long q = a / b;
        if (a % b != 0 && (a < 0) != (b < 0))
            q--;
        return (int)q;
    }
}
