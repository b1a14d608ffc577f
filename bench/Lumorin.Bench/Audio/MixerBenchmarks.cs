using BenchmarkDotNet.Attributes;
using Lumorin.Engine.Audio;

namespace Lumorin.Bench.Audio;

/// <summary>
/// The mixer's cost per second of output, rendered in the 441-frame requests a device makes:
/// a song alone, and a song under eight overlapping one-shots.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private readonly float[] _request = new float[441];
    private Mixer _mixer = null!;
    private AudioClip _song = null!;
    private AudioClip _shot = null!;

    [Params(0, 8)]
    public int OneShots { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var song = new float[Mixer.Rate * 200];
        for (int i = 0; i < song.Length; i++)
            song[i] = MathF.Sin(i * 0.05f) * 0.3f;
        _song = AudioClip.Create("song", song);
        var shot = new float[Mixer.Rate];
        for (int i = 0; i < shot.Length; i++)
            shot[i] = MathF.Sin(i * 0.2f) * 0.1f;
        _shot = AudioClip.Create("shot", shot);
        _mixer = new Mixer();
        _mixer.Music.SetClip(_song);
        _mixer.Music.Loop = true;
        _mixer.Music.Play();
    }

    [Benchmark]
    public long OneSecondOfOutput()
    {
        for (int k = 0; k < OneShots; k++)
            _mixer.Effects.PlayOneShot(_shot, 0.5f);
        for (int i = 0; i < 100; i++)
            _mixer.Render(_request);
        return _mixer.FramesMixed;
    }
}
