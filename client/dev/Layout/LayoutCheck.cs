using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lumorin.Engine;

namespace Lumorin.Dev.Layout;

/// <summary>
/// The layout check: every tour at every window size, each in a process of its own with a fresh
/// data folder, its pictures checked as they are taken; then one report of what was found, by
/// picture and size. Exit code 0 when nothing was found.
/// </summary>
public static class LayoutCheck
{
    public const string Flag = "--check-layout";
    public const string ReportFlag = "--layout-report";

    /// <summary>Window sizes at the usual UI size.</summary>
    public static readonly string[] Sizes = ["1920x1080", "1280x720", "1024x768", "720x1280"];

    public static readonly string[] Tours =
        ["--shots", "--shots-progress", "--shots-race", "--shots-packs", "--shots-screens", "--shots-profile", "--shots-friends", "--shots-account", "--shots-stats",
            "--shots-controls", "--shots-editor", "--shots-community"];

    /// <summary>The largest UI size (after the "@", in percent) on the smallest 16:9 window, over every tour and the UI size tour's states.</summary>
    public static readonly (string Size, string Tour)[] LargeUiRuns = [.. Tours.Append(UiSizeTour.Flag).Select(tour => ("1280x720@150", tour))];

    public static int Run(string[] args)
    {
        string dir = DevHost.Arg(args, Flag, "layout-check")!;
        if (!DevHost.Folder(dir))
            return 1;
        var clock = Stopwatch.StartNew();
        var failed = new List<string>();
        var runs = Sizes.SelectMany(size => Tours.Select(tour => (size, tour))).Concat(LargeUiRuns.Select(r => (size: r.Size, tour: r.Tour))).ToList();
        // Each run writes a report of its own: runs side by side would interleave their lines in one.
        string Report((string Size, string Tour) run) => Path.Combine(dir, run.Size, run.Tour.TrimStart('-') + ".jsonl");
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 1, 4) }, run =>
        {
            string report = Report(run);
            Directory.CreateDirectory(Path.GetDirectoryName(report)!);
            File.Delete(report);
            if (!RunTour(run.tour, run.size, Path.Combine(dir, run.size, run.tour.TrimStart('-')), report))
            {
                lock (failed)
                    failed.Add(run.tour + " at " + run.size);
            }
        });
        List<LayoutFinding> findings =
        [
            .. runs.Select(Report).Where(File.Exists).SelectMany(File.ReadAllLines)
                .Select(l => JsonSerializer.Deserialize<LayoutFinding>(l)!).Distinct(),
        ];
        string text = Summary(findings, failed, runs.Count, clock.Elapsed);
        File.WriteAllText(Path.Combine(dir, "layout-report.txt"), text);
        Console.Out.Write(text);
        return findings.Count == 0 && failed.Count == 0 ? 0 : 1;
    }

    private static bool RunTour(string tour, string size, string shots, string report)
    {
        string data = Directory.CreateTempSubdirectory("lumorin-layout-").FullName;
        try
        {
            string[] window = size.Split('@');
            string[] uiSize = window.Length > 1 ? [TourStepper.UiSizeFlag, window[1]] : [];
            var psi = SelfStart([tour, shots, "--window", window[0], ReportFlag, report, .. uiSize]);
            psi.Environment["LUMORIN_DATA"] = data;
            using Process p = Process.Start(psi)!;
            p.StandardOutput.ReadToEndAsync();
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
                Log.Warn(tour + " at " + size + " ended with " + p.ExitCode + ": " + err.Trim().Split('\n').LastOrDefault());
            return p.ExitCode == 0;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>This program started again with other arguments (through dotnet when that is how it runs).</summary>
    private static ProcessStartInfo SelfStart(string[] args)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            psi.ArgumentList.Add(typeof(LayoutCheck).Assembly.Location);
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        return psi;
    }

    private static string Summary(List<LayoutFinding> findings, List<string> failed, int runs, TimeSpan took)
    {
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"layout check: {findings.Count} findings, {runs} tour runs at {Sizes.Length + LargeUiRuns.Select(r => r.Size).Distinct().Count()} sizes, {took.TotalSeconds:0} s\n");
        foreach (string f in failed)
            b.Append("tour failed: ").Append(f).Append('\n');
        b.Append("\nby rule and size:\n");
        foreach (var g in findings.GroupBy(f => (f.Rule, f.Size)).OrderBy(g => g.Key.Rule, StringComparer.Ordinal).ThenBy(g => g.Key.Size, StringComparer.Ordinal))
            b.Append(CultureInfo.InvariantCulture, $"  {g.Key.Rule,-15} {g.Key.Size,-10} {g.Count(),5}\n");
        b.Append("\nby picture:\n");
        foreach (var g in findings.GroupBy(f => f.Shot).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            b.Append(CultureInfo.InvariantCulture, $"  {g.Key}: {g.Count()}\n");
            foreach (LayoutFinding f in g.OrderBy(f => f.Size, StringComparer.Ordinal).ThenBy(f => f.Rule, StringComparer.Ordinal))
                b.Append(CultureInfo.InvariantCulture, $"    [{f.Size}] {f.Rule}: {f.Element}{(f.Other != null && f.Rule == LayoutFinding.Overlap ? " × " + f.Other : "")}: {f.Detail}\n");
        }
        return b.ToString();
    }
}
