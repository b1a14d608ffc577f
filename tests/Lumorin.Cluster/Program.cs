using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Lumorin.Cluster;

/// <summary>
/// The cluster test: "lumorin-cluster" runs the short form (about a minute); "--minutes N" the long
/// form with more load, printing its figures. Exits 1 on any divergence; the last line is the summary.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        double minutes = 0;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--minutes" && i + 1 < args.Length && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > 0)
                minutes = m;
            else
            {
                Console.Error.WriteLine("usage: lumorin-cluster [--minutes N]");
                return 2;
            }
        }
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Cancel();
        });
        var clock = Stopwatch.StartNew();
        try
        {
            ClusterRun.Result r = await new ClusterRun(minutes > 0 ? ClusterRun.Plan.Long(minutes) : ClusterRun.Plan.Short, Console.Out).RunAsync(stop.Token);
            bool ok = r.Divergences == 0 && r.Accepted > 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"cluster-test: {(ok ? "ok" : "FAILED")}: 3 processes, {r.Accepted} accepted, {r.Refused} refused, {r.Failed} failed answers (retried), " +
                $"{r.Unresolved} unresolved, {r.Divergences} divergences, {clock.Elapsed.TotalSeconds:0} s"));
            return ok ? 0 : 1;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            Console.WriteLine("cluster-test: interrupted after " + clock.Elapsed.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s; everything it started is stopped");
            return 130;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException or System.Net.Http.HttpRequestException)
        {
            Console.WriteLine("cluster-test: FAILED: " + e.Message);
            return 1;
        }
    }
}
