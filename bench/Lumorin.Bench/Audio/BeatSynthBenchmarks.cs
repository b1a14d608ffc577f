using BenchmarkDotNet.Attributes;
using Lumorin.Art;

namespace Lumorin.Bench.Audio;

/// <summary>
/// The fallback song is made on the stage-load path: a 120-second stage asks for 124 s of sound.
/// 124 s / mean time gives the multiple of real time. Results are returned as lengths because
/// the generated benchmark project sees only this assembly's types.
/// </summary>
[MemoryDiagnoser]
public class BeatSynthBenchmarks
{
    [Benchmark]
    public int MakeSong124Seconds() => BeatSynth.MakeSong(120, 57, [0, 5, 7, 3], 124).LengthSamples;

    [Benchmark]
    public int MakeWin() => BeatSynth.MakeWin(57).LengthSamples;
}
