using BenchmarkDotNet.Attributes;
using Lumorin.Core;

namespace Lumorin.Bench.Core;

/// <summary>
/// What a refused submission with a trail costs the server on top of its verification: its own
/// trail (a second re-run of a two-minute clear), the comparison, and reading the game's trail,
/// honest or as long as the body allows (refused before it is decoded).
/// </summary>
[MemoryDiagnoser]
public class SyncTrailBench
{
    private Level _level = null!;
    private Replay _replay = null!;
    private SyncTrail _theirs = null!;
    private string _text = "";
    private string _hostile = "";

    [GlobalSetup]
    public void Setup()
    {
        _level = BenchStages.Course("trail-120", 120, 2);
        Solver.Result route = BenchStages.Route(_level, true);
        _replay = new Replay { StageId = _level.Def.Id!, StageHash = Replay.LevelHash(_level.Def) };
        _replay.SetInput(route.Route);
        _theirs = SyncTrail.Of(_level, _replay);
        _text = _theirs.Encode();
        _hostile = SyncTrail.Prefix + new string('A', 250_000);
        Console.WriteLine("// " + BenchStages.Describe(_level) + $"; trail of {_theirs.Samples.Count} samples, {_text.Length} characters");
    }

    [Benchmark]
    public int TrailOfTheReRun() => SyncTrail.Of(_level, _replay).Samples.Count;

    [Benchmark]
    public int DecodeAndCompare() => SyncTrail.Compare(_level, _theirs, SyncTrail.Decode(_text, ReplayCheck.TickLimit(_level)))?.Tick ?? 0;

    [Benchmark]
    public int RefuseAHostileTrail()
    {
        try
        {
            return SyncTrail.Decode(_hostile, ReplayCheck.TickLimit(_level)).Samples.Count;
        }
        catch (FormatException)
        {
            return -1;
        }
    }
}
