using BenchmarkDotNet.Attributes;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Ui;
using Lumorin.Online;
using Lumorin.Ui;

namespace Lumorin.Bench.Online;

/// <summary>
/// The ranking screen's world board with a hundred rows, each with its medal or rank, flag, avatar
/// and crowns (run under a display, e.g. Xvfb, for the flag sheet's texture): building and laying
/// it out, and one frame's quads of the finished screen.
/// </summary>
[MemoryDiagnoser]
public class RankingScreenBenchmarks
{
    private readonly UiDrawList _list = new();
    private UiSystem _sys = null!;
    private LevelDef[] _stages = [];

    [GlobalSetup]
    public void Setup()
    {
        Environment.SetEnvironmentVariable("LUMORIN_DATA", Directory.CreateTempSubdirectory("lumorin-bench-").FullName);
        Lumorin.Engine.Storage.Prefs.Reopen();
        Window.Open(1920, 1080);
        Window.SetTargetFps(0);
        Backend.Reset();
        Ranking.Service = new HundredRowBoards();
        _stages = [.. Lumorin.Game.StageCatalog.Load().Stages];
        _sys = Build(out int rows);
        if (rows != HundredRowBoards.Rows + 1)
            throw new InvalidOperationException("the board shows " + rows + " rows");
        _sys.Build(_list);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Ranking.Service = null;
        Window.Close();
    }

    private UiSystem Build(out int rows)
    {
        var sys = new UiSystem();
        sys.SetScreen(1920, 1080);
        var screen = new RankingScreen(sys.Root, _stages, 0, null, null);
        sys.Layout();
        rows = screen.Root.FindDeep("List")!.Children.Count(c => c.Name.StartsWith("Row", StringComparison.Ordinal));
        return sys;
    }

    // Benchmarks return plain numbers: the generated runner sees only this assembly's own types.
    [Benchmark]
    public int BuildHundredRows()
    {
        UiSystem sys = Build(out int rows);
        sys.Root.Destroy();
        return rows;
    }

    [Benchmark]
    public int DrawFrame()
    {
        _sys.Build(_list);
        return _list.Count;
    }
}
