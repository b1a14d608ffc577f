using System.Diagnostics;

namespace Lumorin.Engine;

/// <summary>How long this process has been running: the start-up figure "--first-frame" prints.</summary>
public static class LaunchClock
{
    /// <summary>Milliseconds from the process's start (as the system recorded it) to now.</summary>
    public static double MillisecondsSinceStart()
    {
        using Process self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
