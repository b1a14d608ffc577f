using BenchmarkDotNet.Attributes;
using Lumorin.Core;
using Lumorin.Editor;

namespace Lumorin.Bench.Editor;

/// <summary>
/// The editor's wait from an edit to its verdict on the longest built-in stage: a cell painted and
/// painted back, the draft written out, checked, compiled and judged on the worker (both searches
/// and every tap's window), the answer taken on this thread. The verdict alone is measured beside it.
/// </summary>
[MemoryDiagnoser]
public class VerdictBench
{
    private StageEditor _editor = null!;
    private Level _level = null!;
    private VerdictWorker _worker = null!;
    private int _column;

    [GlobalSetup]
    public void Setup()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Levels");
        LevelDef longest = Directory.GetFiles(folder, "*.json")
            .Select(p => StageFile.Parse(File.ReadAllText(p)))
            .OrderByDescending(d => new Level(d).Duration)
            .First();
        _level = new Level(longest);
        _editor = new StageEditor(StageDraft.From(longest));
        _worker = new VerdictWorker();
        // A cell high above the route: the edit changes the draft, not the answer.
        _column = _level.Width / 2;
        StageVerdict v = StageVerdict.Of(_level, CancellationToken.None);
        Console.WriteLine($"// {longest.Id}: {_level.Width} columns, {_level.Duration:0.0} s; {v.Kind}, "
            + $"{v.Windows?.Taps.Count ?? 0} taps, difficulty {v.Difficulty}");
    }

    [GlobalCleanup]
    public void Cleanup() => _worker.Dispose();

    [Benchmark]
    public int EditToVerdict()
    {
        char brush = _editor.Grid.Get(_column, StageGrid.Rows - 1) == '.' ? '#' : '.';
        _editor.Paint(_column, StageGrid.Rows - 1, brush);
        _worker.Request(_editor.Draft.ToDef(), _editor.Revision);
        VerdictWorker.Answer answer;
        while (!_worker.TryTake(out answer))
            Thread.Yield();
        return (int)answer.Verdict!.Kind;
    }

    [Benchmark]
    public int VerdictAlone() => (int)StageVerdict.Of(_level, CancellationToken.None).Kind;
}
