using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Lumorin.Bench.Game;

/// <summary>
/// A fresh game process from its start to its first frame on screen: the screenshot tour's title
/// picture (01-title.png) written, each time with a data folder of its own. "installed" is the
/// packaged, self-contained ReadyToRun build (/opt/lumorin/lumorin once the Debian package is
/// installed, or LUMORIN_PACKAGED pointing at an unpacked tarball's lumorin); "built" is the
/// framework-dependent build that scripts/play runs; "scripts-play" is scripts/play itself, with
/// its set-up check and incremental build. Needs a display (xvfb-run). The disk cache stays warm:
/// a cold one would mean dropping the machine's caches for everyone on it.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class ColdStartBenchmarks
{
    private static readonly string Root = FindRoot();

    [Params("installed", "built", "scripts-play")]
    public string Build = "installed";

    private string _work = "";
    private int _runs;

    [GlobalSetup]
    public void Setup()
    {
        _work = Directory.CreateTempSubdirectory("lumorin-start-bench-").FullName;
        if (Build == "installed" && !File.Exists(Packaged))
            throw new InvalidOperationException("no packaged game at " + Packaged + ": install the Debian package or set LUMORIN_PACKAGED");
        if (Build == "built")
            Run(Path.Combine(Root, "scripts", "play"), ["--version"]).WaitForExit();
    }

    [Benchmark]
    public void StartToFirstFrame()
    {
        string shots = Fresh("shots-");
        string title = Path.Combine(shots, "01-title.png");
        string[] args = ["--shots", shots, "--window", "1280x720"];
        using Process game = Build switch
        {
            "installed" => Run(Packaged, args),
            "built" => Run("dotnet", [Path.Combine(Root, "client", "bin", "Release", "net10.0", "lumorin.dll"), .. args]),
            _ => Run(Path.Combine(Root, "scripts", "play"), args),
        };
        var limit = Stopwatch.StartNew();
        while (!File.Exists(title))
        {
            if (game.HasExited || limit.Elapsed > TimeSpan.FromSeconds(120))
                throw new InvalidOperationException("the game showed no title (" + Build + ")");
            Thread.Sleep(2);
        }
        game.Kill(entireProcessTree: true);
        game.WaitForExit();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_work, recursive: true);

    private static string Packaged => Environment.GetEnvironmentVariable("LUMORIN_PACKAGED") ?? "/opt/lumorin/lumorin";

    private Process Run(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Root };
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["LUMORIN_DATA"] = Fresh("data-");
        Process p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private string Fresh(string prefix) => Directory.CreateDirectory(Path.Combine(_work, prefix + ++_runs)).FullName;

    private static string FindRoot()
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Lumorin.sln")))
            dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("run the benchmark from inside the checkout");
        return dir;
    }
}
