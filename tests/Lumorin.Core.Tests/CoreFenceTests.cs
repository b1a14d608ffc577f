using System.Text.RegularExpressions;

namespace Lumorin.Core.Tests;

/// <summary>
/// The core must give the same numbers on every machine: no clocks, no unseeded randomness, no
/// floating-point maths helpers whose results may differ between platforms, no culture.
/// </summary>
public partial class CoreFenceTests
{
    [GeneratedRegex(@"System\.Random|new Random\(|DateTime\.(Now|UtcNow|Today)|Environment\.TickCount|Stopwatch|Math\.(Sin|Cos|Tan|Pow|Exp|Log|Sqrt)\b|MathF\.|CurrentCulture")]
    private static partial Regex Banned();

    [Fact]
    public void CoreSourcesUseNothingThatBreaksDeterminism()
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Lumorin.sln")))
            dir = Path.GetDirectoryName(dir) ?? throw new DirectoryNotFoundException("solution folder");
        string[] files = Directory.GetFiles(Path.Combine(dir, "core"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .ToArray();
        Assert.NotEmpty(files);
        var hits = files.SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            .Where(x => Banned().IsMatch(x.line))
            .Select(x => $"{Path.GetFileName(x.f)}:{x.i + 1}: {x.line.Trim()}")
            .ToList();
        Assert.Empty(hits);
    }
}
