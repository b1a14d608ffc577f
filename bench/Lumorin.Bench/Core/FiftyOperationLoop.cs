namespace Lumorin.Bench.Core;

/// <summary>
/// A yardstick for the tick: five independent chains of ten integer operations (adds, subtracts,
/// xors, shifts, one multiply), about the work a tick with nothing to touch could get away with.
/// Each chain feeds on the tick and on its own past, so nothing folds or vectorises away.
/// </summary>
public static class FiftyOperationLoop
{
    public static long Run(int ticks)
    {
        long a = 1, b = 2, c = 3, d = 4, e = 5;
        for (int t = 1; t <= ticks; t++)
        {
            a = ((((a + t) ^ (a >> 3)) * 3 - t) + 11 ^ (a << 1)) - (a >> 7);
            b = ((((b - t) ^ (b >> 5)) * 5 + t) - 13 ^ (b << 2)) + (b >> 9);
            c = ((((c + t) ^ (c >> 2)) * 7 - t) + 17 ^ (c << 3)) - (c >> 11);
            d = ((((d - t) ^ (d >> 4)) * 9 + t) - 19 ^ (d << 1)) + (d >> 6);
            e = ((((e + t) ^ (e >> 6)) * 11 - t) + 23 ^ (e << 2)) - (e >> 8);
        }
        return a ^ b ^ c ^ d ^ e;
    }
}
