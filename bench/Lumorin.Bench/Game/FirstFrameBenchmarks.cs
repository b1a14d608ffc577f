using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Lumorin.Bench.Game;

/// <summary>
/// Launch to the first drawn title frame as the game itself reports it ("--first-frame"), beside a
/// bare Raylib-cs window of the same size timed the same way (<see cref="BareFirstFrame"/>), each in
/// a fresh process with a data folder of its own. The setup runs them in turns and prints both
/// medians and their ratio from the one run. Needs a display (xvfb-run).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public partial class FirstFrameBenchmarks
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Turns = 9;

    private string _work = "";
    private int _runs;

    [GlobalSetup]
    public void Setup()
    {
        _work = Directory.CreateTempSubdirectory("lumorin-first-frame-").FullName;
        var game = new List<double>();
        var bare = new List<double>();
        for (int i = 0; i < Turns; i++)
        {
            game.Add(Game());
            bare.Add(Bare());
        }
        double g = Median(game), b = Median(bare);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// first frame at {Width}x{Height}: game {g:0} ms, bare window {b:0} ms, ratio {g / b:0.00} (medians of {Turns})"));
    }

    [Benchmark]
    public double Game() => Time(GameDll, ["--first-frame", "--window", Width + "x" + Height]);

    [Benchmark(Baseline = true)]
    public double Bare() => Time(typeof(BareFirstFrame).Assembly.Location, [BareFirstFrame.Flag, Width.ToString(CultureInfo.InvariantCulture), Height.ToString(CultureInfo.InvariantCulture)]);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_work, recursive: true);

    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "lumorin.dll");

    private double Time(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["LUMORIN_DATA"] = Directory.CreateDirectory(Path.Combine(_work, "data-" + ++_runs)).FullName;
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + dll);
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Match m = Printed().Match(output);
        if (p.ExitCode != 0 || !m.Success)
            throw new InvalidOperationException(dll + " printed no first frame (exit " + p.ExitCode + "): " + output);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private static double Median(List<double> xs)
    {
        double[] sorted = [.. xs.Order()];
        return sorted[sorted.Length / 2];
    }

    [GeneratedRegex(@"first frame (\d+) ms")]
    private static partial Regex Printed();
}
