/*
 * Times a large disc fill and the conversion of a canvas to a sprite. Both work on one Painter
 * that is kept between calls and not cleared, so allocating the canvas stays out of the figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumorin.Art;

namespace Lumorin.Bench.Art;

/// <summary>The painter's pieces on the largest picture the kit paints (512 × 512).</summary>
[MemoryDiagnoser]
public class PainterBenchmarks
{
    private readonly Painter _big = new(512, 512);

    [Benchmark]
    public float Disc()
    {
        _big.Circle(256, 256, 252, new Vector4(1, 0.5f, 0.3f, 0.9f));
        // 256 * 513 equals 256 + 256 * 512, the pixel at the disc's centre.
        return _big.Pixels[256 * 513].A;
    }

    [Benchmark]
    public int ToSprite()
    {
        var s = _big.ToSprite("bench", 512, new Vector2(0.5f, 0.5f));
        // Sprite and texture are both released on each call, so repeated iterations do not pile up
        // textures.
        s.Destroy();
        s.Texture.Destroy();
        return s.Rect.Width;
    }
}
