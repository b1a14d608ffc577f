using System.Diagnostics;
using System.Globalization;

namespace Lumorin.Engine.Tests;

/// <summary>Programs a test run starts stop with it: on Dispose, and when the test host is killed.</summary>
public sealed class TetheredProcessTests
{
    /// <summary>True while any process belongs to the process group.</summary>
    private static bool GroupAlive(int group)
    {
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            try
            {
                // Fields after the parenthesised name: state, ppid, pgrp.
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (f[0] != "Z" && int.Parse(f[2], CultureInfo.InvariantCulture) == group)
                    return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
            }
        }
        return false;
    }

    private static bool Within(TimeSpan limit, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > limit)
                return false;
            Thread.Sleep(100);
        }
        return true;
    }

    [Fact]
    public void DisposeStopsTheWholeGroupAndRemovesTheFolder()
    {
        string folder = Directory.CreateTempSubdirectory("lumorin-tether-").FullName;
        // The program starts a child of its own: both belong to the group.
        var p = TetheredProcess.Start(new ProcessStartInfo("sh", ["-c", "sleep 600 & sleep 600"]), folder);
        int group = p.Group;
        Assert.True(Within(TimeSpan.FromSeconds(5), () => GroupAlive(group)));
        p.Dispose();
        Assert.False(GroupAlive(group));
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void AKilledTestHostTakesItsProgramAndFolderWithIt()
    {
        string folder = Directory.CreateTempSubdirectory("lumorin-tether-").FullName;
        var psi = ChildProcess.Info(null, "--tethered-sleep", folder);
        using var host = Process.Start(psi)!;
        int group = int.Parse(host.StandardOutput.ReadLine()!, CultureInfo.InvariantCulture);
        Assert.True(GroupAlive(group));
        host.Kill();
        host.WaitForExit();

        Assert.True(Within(TimeSpan.FromSeconds(15), () => !GroupAlive(group)), "the program outlived its test host");
        Assert.True(Within(TimeSpan.FromSeconds(5), () => !Directory.Exists(folder)), "the folder outlived its test host");
    }
}
