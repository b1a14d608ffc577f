/*
 * Measures what the engine adds to a frame over direct Raylib calls. The set-up opens the window,
 * then builds one set of random textures and sprite placements, from which the bare loop draws
 * directly and the engine's scenes are built. Each engine benchmark steps its own prebuilt game
 * loop, so scene building stays out of the figures. Camera scale, sprite size and window size are
 * repeated as plain numbers in the bare loop, and both sides must agree for the comparison to
 * hold.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Raylib_cs;
using Camera = Lumorin.Engine.Graphics.Camera;
using Mesh = Lumorin.Engine.Graphics.Mesh;
using Texture = Lumorin.Engine.Graphics.Texture;

namespace Lumorin.Bench.Engine;

/// <summary>
/// One frame of 5,000 sprites (and 200 hill-like meshes) through the engine, beside a bare
/// Raylib loop drawing the same 5,000 sprites with DrawTexturePro. Needs a display (xvfb-run);
/// the frame cap is off so the figure is the frame's own cost, present included.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    public const int SpriteCount = 5000;
    public const int MeshCount = 200;
    public const int TextureCount = 8;

    private readonly Texture2D[] _bare = new Texture2D[TextureCount];
    private readonly (Vector2 Pos, float Rot, int Tex)[] _placed = new (Vector2, float, int)[SpriteCount];
    private GameLoop _withMeshes = null!;
    private GameLoop _spritesOnly = null!;
    private GameLoop _meshesOnly = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Raylib needs the window's graphics context before any texture can be loaded, so this
        // comes first.
        Window.Open(1280, 720, "bench");
        Window.SetTargetFps(0);
        // The fixed seed gives the same pixels and placements in each run, which keeps results
        // comparable.
        var rng = new Random(5);
        var textures = new Texture[TextureCount];
        for (var t = 0; t < TextureCount; t++)
        {
            var px = new byte[32 * 32 * 4];
            rng.NextBytes(px);
            // Sets every fourth byte, the alpha, to 255 so the noise is opaque.
            for (var i = 3; i < px.Length; i += 4)
                px[i] = 255;
            textures[t] = Texture.FromRgba("bench " + t, 32, 32, (byte[])px.Clone());
            var img = new Image { Width = 32, Height = 32, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            unsafe
            {
                // The pointer holds only while px is pinned; the upload finishes inside the block,
                // and the pixels stay managed memory that Raylib must not free.
                fixed (byte* p = px)
                {
                    img.Data = p;
                    _bare[t] = Raylib.LoadTextureFromImage(img);
                }
            }
            Raylib.SetTextureFilter(_bare[t], TextureFilter.Bilinear);
        }
        // Integer division splits the sprites into runs of 625: i = 624 gives texture 0, 625 gives
        // 1 and 4999 gives 7.
        for (var i = 0; i < SpriteCount; i++)
            // Grouped by texture, as a stage's sprites of one kind share a sorting order.
            _placed[i] = (new Vector2(rng.NextSingle() * 20 - 10, rng.NextSingle() * 11 - 5.5f), rng.NextSingle() * 360, i * TextureCount / SpriteCount);

        _withMeshes = Build(textures, meshes: true);
        _spritesOnly = Build(textures, meshes: false);
        _meshesOnly = Build(textures, meshes: true, withSprites: false);
    }

    private GameLoop Build(Texture[] textures, bool meshes, bool withSprites = true)
    {
        var loop = new GameLoop();
        var cam = loop.Scene.Create("Camera").Add<Camera>();
        // BareRaylib derives its scale from the same 5.6, so change both together.
        cam.Size = 5.6f;
        var world = loop.Scene.Create("World");
        var sprites = textures.Select((t, i) => Sprite.Create("s" + i, t, new RectI(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 64)).ToArray();
        for (var i = 0; withSprites && i < SpriteCount; i++)
        {
            var (pos, rot, tex) = _placed[i];
            var n = world.CreateChild("Sprite");
            n.LocalPosition = pos;
            n.LocalRotation = rot;
            var r = n.Add<SpriteRenderer>();
            r.Sprite = sprites[tex];
            r.SortingOrder = tex;
        }
        if (meshes)
        {
            for (var m = 0; m < MeshCount; m++)
            {
                // A strip of 40 quads about 1.6 × 1 units, the size of an effect or scenery piece, so
                // the software rasteriser's fill rate does not drown the engine's own cost.
                const int strips = 40;
                var mesh = new Mesh("hill " + m)
                {
                    Vertices = new Vector2[(strips + 1) * 2],
                    Colours = new Colour[(strips + 1) * 2],
                    Indices = new uint[strips * 6],
                };
                // Runs one past the quad count because 40 quads need 41 columns of two vertices; x
                // goes from -0.8 to 0.8, and m shifts the sine so the hills differ.
                for (var k = 0; k <= strips; k++)
                {
                    var x = 0.04f * k - 0.8f;
                    mesh.Vertices[2 * k] = new Vector2(x, -0.5f);
                    mesh.Vertices[2 * k + 1] = new Vector2(x, 0.3f + 0.2f * MathF.Sin(4 * x + m));
                    mesh.Colours[2 * k] = mesh.Colours[2 * k + 1] = new Colour(0.2f, 0.4f, 0.3f, 0.5f);
                }
                for (var k = 0; k < strips; k++)
                {
                    // Bottom vertices have even indices and top ones odd. The two triangles share
                    // the edge b + 1 to b + 2 and wind the same way; the last quad has b = 78 and
                    // ends at vertex 81.
                    var b = (uint)(2 * k);
                    mesh.Indices[6 * k] = b;
                    mesh.Indices[6 * k + 1] = b + 1;
                    mesh.Indices[6 * k + 2] = b + 2;
                    mesh.Indices[6 * k + 3] = b + 1;
                    mesh.Indices[6 * k + 4] = b + 3;
                    mesh.Indices[6 * k + 5] = b + 2;
                }
                var node = world.CreateChild("Hill");
                // Lays the hills out in 20 columns and 10 rows: m = 45 lands at (-4.5, -2.5).
                node.LocalPosition = new Vector2(m % 20 - 9.5f, m / 20 - 4.5f);
                var mr = node.Add<MeshRenderer>();
                mr.Mesh = mesh;
                mr.SortingOrder = -80;
            }
        }
        return loop;
    }

    [Benchmark(Baseline = true, Description = "bare Raylib, 5,000 sprites")]
    public void BareRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        // Pixels per world unit, about 64.3, so a 32-pixel sprite at 64 pixels a unit is drawn
        // about 32 pixels wide.
        var k = 720f / (2 * 5.6f);
        var src = new Rectangle(0, 0, 32, 32);
        var size = 32f / 64 * k;
        for (var i = 0; i < SpriteCount; i++)
        {
            var (pos, rot, tex) = _placed[i];
            // World y points up and screen y down, hence the subtracted y and, below, the negated
            // rotation.
            var dst = new Rectangle(640 + pos.X * k, 360 - pos.Y * k, size, size);
            Raylib.DrawTexturePro(_bare[tex], src, dst, new Vector2(size / 2, size / 2), -rot, Color.White);
        }
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "engine, 5,000 sprites")]
    public void EngineSprites() => _spritesOnly.Step(1 / 60f);

    [Benchmark(Description = "engine, 5,000 sprites + 200 meshes")]
    public void EngineSpritesAndMeshes() => _withMeshes.Step(1 / 60f);

    [Benchmark(Description = "engine, 200 meshes alone")]
    public void EngineMeshes() => _meshesOnly.Step(1 / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Textures must be released while the window's graphics context still exists.
        foreach (var t in _bare)
            Raylib.UnloadTexture(t);
        Window.Close();
    }
}
