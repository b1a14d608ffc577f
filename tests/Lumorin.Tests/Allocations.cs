namespace Lumorin.Tests;

/// <summary>
/// Bytes a steady stretch of frames allocates on this thread. The stretch runs once to warm up
/// (code running for the first time may allocate as it loads), then is measured up to three times
/// and the least is returned: a collection caused by another test's thread can shift this thread's
/// count by a few kilobytes once, but an allocation in every frame shows in every measurement.
/// </summary>
internal static class Allocations
{
    public static long Steady(Action frames)
    {
        frames();
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3 && least > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frames();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>The same for frames that each need a fresh subject, made outside the measurement.</summary>
    public static long Steady<T>(Func<T> make, Action<T> frames)
    {
        frames(make());
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3 && least > 0; attempt++)
        {
            T subject = make();
            long before = GC.GetAllocatedBytesForCurrentThread();
            frames(subject);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
