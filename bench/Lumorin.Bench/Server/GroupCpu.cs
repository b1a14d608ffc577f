using System.Globalization;

namespace Lumorin.Bench.Server;

/// <summary>
/// The CPU time (user and system) of every process in some process groups and of all their
/// descendants, from /proc: a server with its helpers, or a database with its backends (PostgreSQL
/// starts each backend in a session of its own, so the group alone would miss them), counted as the
/// machine counts them. Children already gone are counted through their parent's reaped time.
/// </summary>
public static class GroupCpu
{
    // The kernel's clock ticks of /proc/PID/stat: 100 a second on every Linux this runs on.
    private const double TicksPerSecond = 100.0;

    public static double Seconds(params int[] groups)
    {
        var procs = new Dictionary<int, (int Parent, int Group, long Ticks)>();
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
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
            long ticks = 0;
            for (int i = 11; i <= 14; i++)
                ticks += long.Parse(f[i], CultureInfo.InvariantCulture);
            procs[pid] = (int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture), ticks);
        }
        long total = 0;
        foreach ((int pid, (int _, int _, long ticks)) in procs)
        {
            if (Counted(pid, procs, groups))
                total += ticks;
        }
        return total / TicksPerSecond;
    }

    private static bool Counted(int pid, Dictionary<int, (int Parent, int Group, long Ticks)> procs, int[] groups)
    {
        for (int depth = 0; depth < 64 && procs.TryGetValue(pid, out (int Parent, int Group, long Ticks) p); depth++)
        {
            if (Array.IndexOf(groups, p.Group) >= 0)
                return true;
            pid = p.Parent;
        }
        return false;
    }
}
