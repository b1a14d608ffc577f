using System.Diagnostics;
using Lumorin.Engine.Storage;

namespace Lumorin.Engine.Tests.Storage;

/// <summary>
/// A process killed at any moment of a save, small or 5 MB, even while its temporary exists,
/// leaves a valid file: the old values or the new, never fewer coins.
/// </summary>
public sealed class PrefStoreKillTests
{
    private const int Kills = 40;

    [Fact]
    public void AKillAtAnyMomentOfASaveLeavesTheOldFileOrTheNew()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var rng = new Random(19);
        int coins = 0, duringTemporary = 0;
        for (int i = 0; i < Kills; i++)
        {
            using var p = Process.Start(ChildProcess.Info(null, "--prefs-writer", path))!;
            p.StandardError.ReadToEndAsync();
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            if (i % 2 == 0)
            {
                Thread.Sleep(rng.Next(0, 120));
            }
            else
            {
                // Wait for a save in flight, then kill while its temporary is on the disk.
                var wait = Stopwatch.StartNew();
                while (!File.Exists(path + ".tmp") && wait.ElapsedMilliseconds < 2000)
                    Thread.SpinWait(50);
                Thread.SpinWait(rng.Next(0, 20000));
            }
            bool tmp = File.Exists(path + ".tmp");
            p.Kill();
            p.WaitForExit();
            if (tmp)
                duringTemporary++;

            using var log = new LogCapture();
            var s = new PrefStore(path);
            Assert.Equal(0, log.Count(path)); // nothing moved aside, nothing left out
            int now = s.GetInt("coins");
            Assert.True(now >= coins, $"kill {i}: coins went down from {coins} to {now}");
            Assert.Equal(now == 0 ? "" : now.ToString(System.Globalization.CultureInfo.InvariantCulture), s.GetString("check"));
            coins = now;
        }
        Assert.True(coins > 0, "no save ever finished");
        Assert.True(duringTemporary > 0, "no kill hit a save in flight");
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt*"));
    }
}
