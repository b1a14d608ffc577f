using BenchmarkDotNet.Attributes;
using Lumorin.Core;

namespace Lumorin.Bench.Core;

/// <summary>
/// What compiling one long row costs, by what it holds: a stretch of missing ground, an empty
/// row, and a row of blocks (each column with a block has a record of its own). The allocated
/// bytes divided by the columns are the cost of a column.
/// </summary>
[MemoryDiagnoser]
public class LongRowBench
{
    private const int Columns = 1_000_000;

    [Params('_', '.', '#')]
    public char Tile;

    private LevelDef _def = null!;

    [GlobalSetup]
    public void Setup() => _def = new LevelDef { Id = "long", Segments = [new string(Tile, Columns)] };

    [Benchmark]
    public int Compile() => new Level(_def).Width;
}
