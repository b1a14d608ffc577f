using System.Globalization;

namespace Lumorin.Bench.Server;

/// <summary>
/// The CPU time (user and system) of every process in some process groups, from /proc: a server
/// with its helpers, or a database with its backends, counted as the machine counts them.
/// </summary>
public static class GroupCpu
{
    // The kernel's clock ticks of /proc/PID/stat: 100 a second on every Linux this runs on.
    private const double TicksPerSecond = 100.0;

    public static double Seconds(params int[] groups)
    {
        long ticks = 0;
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out _))
                continue;
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(dir, "stat"));
            }
            catch (IOException)
            {
                continue;
            }
            // The fields after the command name, which may itself hold spaces and brackets.
            string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            int group = int.Parse(f[2], CultureInfo.InvariantCulture);
            if (Array.IndexOf(groups, group) >= 0)
                ticks += long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
        }
        return ticks / TicksPerSecond;
    }
}
