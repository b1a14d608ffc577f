using BenchmarkDotNet.Attributes;
using Lumorin.Engine.Images;
using Lumorin.Online;

namespace Lumorin.Bench.Online;

/// <summary>
/// A phone camera's 12-megapixel photo (4000 × 3000) made ready to upload: the whole square JPEG
/// (header check, decode, centred crop, bilinear scale to 256, quality-85 encode), and its steps
/// alone, from a JPEG and from a PNG of the same picture.
/// </summary>
[MemoryDiagnoser]
public class PhotoBenchmarks
{
    private byte[] _jpeg = [], _png = [];
    private RgbaImage _decoded = null!, _square = null!;

    [GlobalSetup]
    public void Setup()
    {
        const int w = 4000, h = 3000;
        var px = new byte[w * h * 4];
        var rng = new Random(7);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Smooth colour with a little grain, as a photo has: neither flat nor pure noise.
                px[i] = (byte)(x * 255 / w ^ (rng.Next(16)));
                px[i + 1] = (byte)(y * 255 / h ^ (rng.Next(16)));
                px[i + 2] = (byte)((x + y) * 255 / (w + h));
                px[i + 3] = 255;
            }
        }
        var img = new RgbaImage(w, h, px);
        _jpeg = img.EncodeJpeg(90);
        _png = img.EncodePng();
        _decoded = RgbaImage.Decode(_jpeg);
        _square = _decoded.CropSquare();
        Console.WriteLine($"// 12 MP photo: JPEG {_jpeg.Length / 1024} KB, PNG {_png.Length / 1024} KB; square JPEG {ProfilePhotos.SquareJpeg(_jpeg, out _)!.Length / 1024.0:0.0} KB");
    }

    [Benchmark(Baseline = true)]
    public int SquareJpegFromJpeg() => ProfilePhotos.SquareJpeg(_jpeg, out _)!.Length;

    [Benchmark]
    public int SquareJpegFromPng() => ProfilePhotos.SquareJpeg(_png, out _)!.Length;

    [Benchmark]
    public int DecodeOnly() => RgbaImage.Decode(_jpeg).Width;

    [Benchmark]
    public int CropAndScale() => _decoded.CropSquare().Scale(256, 256).Width;

    [Benchmark]
    public int ScaleOnly() => _square.Scale(256, 256).Width;

    [Benchmark]
    public int HeaderOnly() => ImageHeader.TryRead(_jpeg, out int w, out _) ? w : 0;
}
