using System.Numerics;

namespace Lumorin.Engine.Maths;

/// <summary>
/// A small seedable generator (xoshiro128**, seeded by SplitMix64): the same seed gives the same
/// sequence on every machine and run. Not for secrets.
/// </summary>
public sealed class Rng
{
    private uint _a, _b, _c, _d;

    public Rng(ulong seed)
    {
        var s = seed;
        var x = SplitMix(ref s);
        var y = SplitMix(ref s);
        _a = (uint)x;
        _b = (uint)(x >> 32);
        _c = (uint)y;
        _d = (uint)(y >> 32);
        if ((_a | _b | _c | _d) == 0)
            _a = 1;
    }

    /// <summary>Seeded from the clock and the process, for effects that need no repeatability.</summary>
    public Rng() : this((ulong)DateTime.UtcNow.Ticks ^ ((ulong)Environment.ProcessId << 40))
    {
    }

    public uint NextUInt()
    {
        var result = BitOperations.RotateLeft(_b * 5, 7) * 9;
        var t = _b << 9;
        _c ^= _a;
        _d ^= _b;
        _b ^= _c;
        _a ^= _d;
        _c ^= t;
        _d = BitOperations.RotateLeft(_d, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>Uniform integer in [min, maxExclusive).</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
            return min;
        var span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)(((ulong)NextUInt() * span) >> 32));
    }

    /// <summary>A uniformly distributed point of the unit disc.</summary>
    public Vector2 InsideUnitCircle()
    {
        var angle = NextFloat() * MathF.Tau;
        var r = MathF.Sqrt(NextFloat());
        return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }

    private static ulong SplitMix(ref ulong s)
    {
        var z = s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
