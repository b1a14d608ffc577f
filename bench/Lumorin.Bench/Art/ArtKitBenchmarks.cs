/*
 * Times the painting of an ArtKit's sprites: the whole set, the sun and gear alone, and a bare
 * polygon fill that skips the kit. The sprite benchmarks build and dispose a kit inside the
 * measured method, so construction and disposal are part of their figures. They return widths, and
 * the polygon one an alpha value, so the work has a result the harness consumes.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumorin.Art;

namespace Lumorin.Bench.Art;

/// <summary>What a stage load pays to paint its whole sprite kit, and the costliest single pictures.</summary>
[MemoryDiagnoser]
public class ArtKitBenchmarks
{
    private readonly Theme _theme = Theme.From(["#4fc3f7", "#0b1d3a", "#ffe082", "#1e3a5f", "#b3e5fc"]);

    [Benchmark]
    public int WholeKit()
    {
        using var kit = new ArtKit(_theme);
        int pixels = 0;
        pixels += kit.Square.Rect.Width;
        pixels += kit.Dot.Rect.Width;
        pixels += kit.ThinRing.Rect.Width;
        pixels += kit.Block(true).Rect.Width;
        pixels += kit.Block(false).Rect.Width;
        pixels += kit.Spike.Rect.Width;
        pixels += kit.Saw.Rect.Width;
        pixels += kit.BeatSpike.Rect.Width;
        pixels += kit.Pad.Rect.Width;
        pixels += kit.JumpRing.Rect.Width;
        pixels += kit.Gear.Rect.Width;
        pixels += kit.Moon.Rect.Width;
        pixels += kit.Glow.Rect.Width;
        pixels += kit.Sun.Rect.Width;
        pixels += kit.Sky.Rect.Width;
        return pixels;
    }

    [Benchmark]
    public int Sun()
    {
        using var kit = new ArtKit(_theme);
        return kit.Sun.Rect.Width;
    }

    [Benchmark]
    public int Gear()
    {
        using var kit = new ArtKit(_theme);
        return kit.Gear.Rect.Width;
    }

    [Benchmark]
    public float PolygonOnly()
    {
        // The 48-point gear outline alone, without the texture conversion.
        var p = new Painter(128, 128);
        Span<Vector2> pts = stackalloc Vector2[48];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i * MathF.Tau / pts.Length;
            // Pairs of points alternate between the two radii: i = 0 and 1 sit at 48, 2 and 3 at
            // 60, so 48 points make 12 teeth.
            float r = i % 4 < 2 ? 48 : 60;
            pts[i] = new Vector2(64 + MathF.Cos(a) * r, 64 + MathF.Sin(a) * r);
        }
        p.Polygon(pts, Vector4.One);
        // Reads the centre pixel, index 64 + 64 * 128 = 8256, which lies inside the outline.
        return p.Pixels[64 + 64 * 128].A;
    }
}
