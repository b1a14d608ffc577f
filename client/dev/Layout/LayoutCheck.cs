using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lumorin.Engine;
using Lumorin.Lang;

namespace Lumorin.Dev.Layout;

/// <summary>
/// The layout check: every tour at every window size, each in a process of its own with a fresh
/// data folder, its pictures checked as they are taken; then one report of what was found, by
/// language, picture and size. Exit code 0 when nothing was found. With "--languages", English
/// keeps every size, every other language runs at 1280 × 720 and the one with the longest texts
/// at every size; "--sizes all" adds every size for every language (the full matrix).
/// </summary>
public static class LayoutCheck
{
    public const string Flag = "--check-layout";
    public const string ReportFlag = "--layout-report";
    public const string LanguagesFlag = "--languages";
    public const string SizesFlag = "--sizes";

    /// <summary>The size every language is checked at; the longest language and English get all of them.</summary>
    public const string LanguageSize = "1280x720";

    public static readonly string[] Sizes = ["1920x1080", "1280x720", "1024x768", "720x1280"];

    public static readonly string[] Tours =
        ["--shots", "--shots-progress", "--shots-race", "--shots-packs", "--shots-screens", "--shots-profile", "--shots-friends", "--shots-account", "--shots-stats",
            "--shots-controls", "--shots-editor", "--shots-community"];

    public static int Run(string[] args)
    {
        string dir = DevHost.Arg(args, Flag, "layout-check")!;
        if (!DevHost.Folder(dir))
            return 1;
        if (Matrix(DevHost.Arg(args, LanguagesFlag), DevHost.Arg(args, SizesFlag)) is not { } matrix)
            return 1;
        var clock = Stopwatch.StartNew();
        var failed = new List<string>();
        var runs = matrix.SelectMany(m => Tours.Select(tour => (m.Language, m.Size, tour))).ToList();
        // Each run writes a report of its own: runs side by side would interleave their lines in one.
        string Folder((string Language, string Size, string Tour) run) => Path.Combine(dir, run.Language, run.Size, run.Tour.TrimStart('-'));
        string Report((string Language, string Size, string Tour) run) => Folder(run) + ".jsonl";
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 1, 4) }, run =>
        {
            string report = Report(run);
            Directory.CreateDirectory(Path.GetDirectoryName(report)!);
            File.Delete(report);
            if (!RunTour(run.tour, run.Size, run.Language, Folder(run), report))
            {
                lock (failed)
                    failed.Add(run.tour + " at " + run.Size + " in " + run.Language);
            }
        });
        // A finding's picture is named with its language, so the same picture in two languages stays two findings.
        List<LayoutFinding> findings =
        [
            .. runs.Where(r => File.Exists(Report(r))).SelectMany(r => File.ReadAllLines(Report(r))
                .Select(l => JsonSerializer.Deserialize<LayoutFinding>(l)! is var f ? f with { Shot = r.Language + "/" + f.Shot } : null!)).Distinct(),
        ];
        string text = Summary(findings, failed, runs.Count, matrix, clock.Elapsed);
        File.WriteAllText(Path.Combine(dir, "layout-report.txt"), text);
        Console.Out.Write(text);
        return findings.Count == 0 && failed.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// The languages and sizes to run: English at every size without "--languages"; with it, each
    /// listed language ("shipped": those with a table, "all": all nine) at <see cref="LanguageSize"/>,
    /// English and the longest at every size; "--sizes all" (or a list) for every language. Null,
    /// logged, for a code or size the game does not know.
    /// </summary>
    public static List<(string Language, string Size)>? Matrix(string? languages, string? sizes)
    {
        string[]? sizeList = sizes is null or "all" ? null : sizes.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (sizeList?.FirstOrDefault(z => !Sizes.Contains(z)) is { } badSize)
        {
            Log.Error("the layout check knows the sizes " + string.Join(", ", Sizes) + ", not " + badSize);
            return null;
        }
        if (languages == null)
            return [.. (sizeList ?? Sizes).Select(z => (Languages.English, z))];
        string[] codes = languages switch
        {
            "all" => [.. Languages.All.Select(l => l.Code)],
            "shipped" => [.. Languages.All.Select(l => l.Code).Where(LangFiles.Has)],
            _ => languages.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
        };
        if (codes.FirstOrDefault(c => Languages.Find(c) == null) is { } badCode)
        {
            Log.Error("the layout check knows the languages " + string.Join(", ", Languages.All.Select(l => l.Code)) + ", not " + badCode);
            return null;
        }
        if (sizes != null)
            return [.. codes.SelectMany(c => (sizeList ?? Sizes).Select(z => (c, z)))];
        string? longest = codes.Where(c => c != Languages.English).OrderByDescending(TextWidth).FirstOrDefault();
        return
        [
            .. codes.SelectMany(c => c == Languages.English || c == longest ? Sizes.Select(z => (c, z)) : [(c, LanguageSize)]),
        ];
    }

    /// <summary>How wide a language's texts run, all told: a CJK character counts as two Latin ones.</summary>
    private static long TextWidth(string code)
    {
        StringTable table = LangFiles.Load(code, Tr.Table.Fallback ?? Tr.Table);
        return table.Keys.SelectMany(table.Variants).Sum(t => t.Sum(ch => ch >= 0x1100 ? 2L : 1L));
    }

    private static bool RunTour(string tour, string size, string language, string shots, string report)
    {
        string data = Directory.CreateTempSubdirectory("lumorin-layout-").FullName;
        try
        {
            var psi = SelfStart([tour, shots, "--window", size, ReportFlag, report, LanguageChoice.Flag, language]);
            psi.Environment["LUMORIN_DATA"] = data;
            using Process p = Process.Start(psi)!;
            p.StandardOutput.ReadToEndAsync();
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
                Log.Warn(tour + " at " + size + " in " + language + " ended with " + p.ExitCode + ": " + err.Trim().Split('\n').LastOrDefault());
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

    private static string Summary(List<LayoutFinding> findings, List<string> failed, int runs, List<(string Language, string Size)> matrix, TimeSpan took)
    {
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"layout check: {findings.Count} findings, {runs} tour runs at {matrix.Select(m => m.Size).Distinct().Count()} sizes, {took.TotalSeconds:0} s\n");
        foreach (var language in matrix.GroupBy(m => m.Language))
        {
            int found = findings.Count(f => f.Shot.StartsWith(language.Key + "/", StringComparison.Ordinal));
            b.Append(CultureInfo.InvariantCulture, $"  {language.Key,-8} {found,5} findings at {string.Join(", ", language.Select(m => m.Size))}\n");
        }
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
