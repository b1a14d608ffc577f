using System.Numerics;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;

namespace Lumorin.Engine.Tests.Graphics;

[Collection(WindowCollection.Name)]
public sealed class WindowRenderTests
{
    private static Texture Solid(string name, int w, int h, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }
        return Texture.FromRgba(name, w, h, px);
    }

    private static SpriteRenderer AddSprite(Node parent, string name, Sprite sprite, Vector2 at, int order)
    {
        var n = parent.CreateChild(name);
        n.LocalPosition = at;
        var r = n.Add<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    private static (byte R, byte G, byte B) At(byte[] rgba, int w, int x, int y)
    {
        var i = (y * w + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    [WindowFact]
    public void RendersSortedSpritesMeshesAndOrientationThroughTheCamera()
    {
        // Textures made before the window exists must wait for it and then upload.
        var red = Solid("red", 8, 8, 255, 0, 0);
        var blue = Solid("blue", 8, 8, 0, 0, 255);
        // Bottom half green, top half white: row 0 is the bottom row.
        var split = new byte[8 * 8 * 4];
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
            {
                var i = (y * 8 + x) * 4;
                var top = y >= 4;
                split[i] = (byte)(top ? 255 : 0);
                split[i + 1] = 255;
                split[i + 2] = (byte)(top ? 255 : 0);
                split[i + 3] = 255;
            }
        var splitTex = Texture.FromRgba("split", 8, 8, split);
        Assert.NotNull(red.PendingPixels);

        Window.Open(640, 360, "render test");
        try
        {
            var loop = new GameLoop();
            var camNode = loop.Scene.Create("Camera");
            var cam = camNode.Add<Camera>();
            cam.Size = 5; // 10 units tall: 36 pixels a unit in a 360-pixel window
            cam.Background = new Colour(0, 0, 0);
            camNode.LocalPosition = new Vector2(0, 0);
            var world = loop.Scene.Create("World");

            // Red drawn in front of blue although made first: higher order wins over creation.
            var redSprite = Sprite.Create("red", red, new RectI(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 4);
            var blueSprite = Sprite.Create("blue", blue, new RectI(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 4);
            AddSprite(world, "Front", redSprite, new Vector2(-4, 0), 5);
            AddSprite(world, "Back", blueSprite, new Vector2(-3.5f, 0), 3);

            // A green/white sprite whose pivot (bottom middle) sits at y = -3: it must grow upward.
            var splitSprite = Sprite.Create("split", splitTex, new RectI(0, 0, 8, 8), new Vector2(0.5f, 0f), 4);
            AddSprite(world, "Upright", splitSprite, new Vector2(4, -3), 0);

            // A mesh: yellow square from (0,2) to (2,4), tinted to half red channel.
            var meshNode = world.CreateChild("Quad");
            meshNode.LocalPosition = new Vector2(0, 2);
            var mesh = new Mesh("quad")
            {
                Vertices = [new(0, 0), new(2, 0), new(2, 2), new(0, 2)],
                Colours = [new(1, 1, 0), new(1, 1, 0), new(1, 1, 0), new(1, 1, 0)],
                // Clockwise on purpose: winding must not hide a mesh.
                Indices = [0, 2, 1, 0, 3, 2],
            };
            var mr = meshNode.Add<MeshRenderer>();
            mr.Mesh = mesh;
            mr.Tint = new Colour(0.5f, 1, 1, 1);

            loop.Update(1 / 60f);
            loop.Draw();
            var px = Screen.ReadRgba(out var w, out var h);
            loop.Present();

            Assert.Equal((640, 360), (w, h));
            Assert.Null(red.PendingPixels); // uploaded and released
            Assert.Equal(4, loop.LastDrawnCount);

            // World (x, y) to pixel: (320 + 36x, 180 - 36y).
            Assert.Equal((255, 0, 0), At(px, w, 320 - 36 * 4, 180)); // overlap: red in front
            Assert.Equal((0, 0, 255), At(px, w, 320 - 36 * 3 + 10, 180)); // blue's uncovered part
            Assert.Equal((0, 255, 0), At(px, w, 320 + 36 * 4, 180 + 36 * 3 - 10)); // bottom half green, above the pivot
            Assert.Equal((255, 255, 255), At(px, w, 320 + 36 * 4, 180 + 36 * 3 - 60)); // top half white
            Assert.Equal((0, 0, 0), At(px, w, 320 + 36 * 4, 180 + 36 * 3 + 10)); // nothing below the pivot
            var yellow = At(px, w, 320 + 36, 180 - 36 * 3);
            Assert.InRange(yellow.R, 120, 136);
            Assert.Equal(255, yellow.G);
            Assert.Equal((0, 0, 0), At(px, w, 10, 10));
        }
        finally
        {
            Window.Close();
        }
    }

    [WindowFact]
    public void OpaqueFlatLayersCoverWhatIsUnderThemAndTheLayersAboveStillBlend()
    {
        var white = Solid("white", 4, 4, 255, 255, 255);
        Window.Open(320, 180, "opaque test");
        try
        {
            var loop = new GameLoop();
            var cam = loop.Scene.Create("Camera").Add<Camera>();
            cam.Size = 5; // 18 pixels a unit
            cam.Background = new Colour(0, 0, 0);
            var world = loop.Scene.Create("World");
            var square = Sprite.Create("white", white, new RectI(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 2); // two units wide
            AddSprite(world, "Under", square, new Vector2(0, 0), 0).Tint = new Colour(0, 0, 1, 0.5f);
            AddSprite(world, "Ground", square, new Vector2(0, 0), 1).Tint = new Colour(0, 1, 0);
            AddSprite(world, "Over", square, new Vector2(1, 0), 2).Tint = new Colour(1, 0, 0, 0.5f);
            var meshNode = world.CreateChild("Mesh");
            meshNode.LocalPosition = new Vector2(-3, 0);
            var mr = meshNode.Add<MeshRenderer>();
            mr.Mesh = new Mesh("half")
            {
                Vertices = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
                Colours = [new(1, 1, 1, 0.5f), new(1, 1, 1, 0.5f), new(1, 1, 1, 0.5f), new(1, 1, 1, 0.5f)],
                Indices = [0, 1, 2, 0, 2, 3],
            };
            mr.SortingOrder = 3;

            loop.Update(1 / 60f);
            loop.Draw();
            var px = Screen.ReadRgba(out var w, out _);
            loop.Present();

            // World (x, y) to pixel: (160 + 18x, 90 - 18y).
            Assert.Equal((0, 255, 0), At(px, w, 160 - 9, 90)); // the opaque ground alone, nothing of what is under it
            var over = At(px, w, 160 + 9, 90); // half red over the ground
            Assert.InRange(over.R, 120, 136);
            Assert.InRange(over.G, 120, 136);
            var mesh = At(px, w, 160 - 45, 90 - 9); // half white over black: a blended mesh after the opaque pass
            Assert.InRange(mesh.R, 120, 136);
        }
        finally
        {
            Window.Close();
        }
    }

    /// <summary>
    /// One frame of a sky (a vertical gradient) under a flash and a tint, drawn either the plain way
    /// (a gradient sprite, the two washes blended over it) or as an opaque backdrop mesh the washes
    /// fold into. Above it a flat sprite (solid white texture, tinted) and a textured one.
    /// </summary>
    private static byte[] SkyFrame(bool backdrop, Colour background, float skyAlpha = 1)
    {
        var loop = new GameLoop();
        var camNode = loop.Scene.Create("Camera");
        var cam = camNode.Add<Camera>();
        cam.Size = 5; // 36 pixels a unit in a 360-pixel window
        cam.Background = background;
        Colour bottom = new(0.1f, 0.5f, 0.3f, skyAlpha), top = new(0.8f, 0.2f, 0.6f, skyAlpha);
        if (backdrop)
        {
            var mesh = new Mesh("sky")
            {
                // Texel centres of a 128-row gradient, held flat beyond them.
                Vertices = [new(-0.5f, -32), new(0.5f, -32), new(-0.5f, -31.75f), new(0.5f, -31.75f),
                    new(-0.5f, 31.75f), new(0.5f, 31.75f), new(-0.5f, 32), new(0.5f, 32)],
                Colours = [bottom, bottom, bottom, bottom, top, top, top, top],
                Indices = [0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4, 4, 5, 7, 4, 7, 6],
            };
            mesh.RecalculateBounds();
            var sky = camNode.CreateChild("Sky").Add<MeshRenderer>();
            sky.Mesh = mesh;
            sky.Backdrop = true;
            sky.SortingOrder = -100;
        }
        else
        {
            var px = new byte[2 * 128 * 4];
            var q = new byte[4];
            for (var i = 0; i < 128; i++)
            {
                var c = Colour.Lerp(bottom, top, i / 127f);
                for (var k = 0; k < 2; k++)
                {
                    var o = (i * 2 + k) * 4;
                    px[o] = Colour.ToByte(c.R);
                    px[o + 1] = Colour.ToByte(c.G);
                    px[o + 2] = Colour.ToByte(c.B);
                    px[o + 3] = Colour.ToByte(c.A);
                }
            }
            var tex = Texture.FromRgba("sky", 2, 128, px);
            AddSprite(camNode, "Sky", Sprite.Create("sky", tex, new RectI(0, 0, 2, 128), new Vector2(0.5f, 0.5f), 2), Vector2.Zero, -100);
        }
        camNode.Find("Sky")!.LocalScale = new Vector2(2 * 5 * 16 / 9f + 2, (2 * 5 + 2) / 64f);
        var white = Solid("white", 4, 4, 255, 255, 255);
        var square = Sprite.Create("square", white, new RectI(0, 0, 4, 4), Vector2.Zero, 4);
        foreach (var (name, order, colour) in new[] { ("Flash", -99, new Colour(1, 0.9f, 0.4f, 0.3f)), ("Tint", -97, new Colour(0.2f, 0.3f, 1, 0.2f)) })
        {
            var wash = AddSprite(camNode, name, square, new Vector2(-10, -6), order);
            wash.Node.LocalScale = new Vector2(20, 12);
            wash.Tint = colour;
            wash.ScreenWash = backdrop;
        }
        var flat = AddSprite(camNode, "Flat", square, new Vector2(-3, -1), 0);
        flat.Node.LocalScale = new Vector2(2, 2);
        flat.Tint = new Colour(0.25f, 0.5f, 0.75f, 0.6f);
        AddSprite(camNode, "Textured", Sprite.Create("grey", Solid("grey", 4, 4, 200, 100, 50), new RectI(0, 0, 4, 4), Vector2.Zero, 4),
            new Vector2(2, -1), 0);
        loop.Update(1 / 60f);
        loop.Draw();
        var shot = Screen.ReadRgba(out _, out _);
        loop.Present();
        camNode.Destroy();
        return shot;
    }

    [WindowFact]
    public void AnOpaqueBackdropWithItsWashesFoldedInDrawsTheBlendedPixels()
    {
        Window.Open(640, 360, "render test");
        try
        {
            var red = new Colour(1, 0, 0);
            var plain = SkyFrame(false, red);
            var folded = SkyFrame(true, red);
            var worst = 0;
            for (var i = 0; i < plain.Length; i += 4)
                for (var k = 0; k < 3; k++)
                    worst = Math.Max(worst, Math.Abs(plain[i + k] - folded[i + k]));
            // One rounding to 8 bits instead of three.
            Assert.InRange(worst, 0, 2);

            // The flat sprite is its tint blended over the sky, the textured one its texels.
            var sky = At(plain, 640, 10, 180);
            var flat = At(folded, 640, 320 - 36 * 2, 180);
            var mix = (R: flat.R - sky.R * 0.4f, G: flat.G - sky.G * 0.4f);
            Assert.InRange(mix.R, 0.6f * 64 - 2, 0.6f * 64 + 2);
            Assert.InRange(mix.G, 0.6f * 128 - 2, 0.6f * 128 + 2);
            Assert.Equal((200, 100, 50), At(folded, 640, 320 + 90, 180 + 18));

            // A sky that lets the background through is no backdrop: the clear shows under it.
            var seeThrough = SkyFrame(true, red, 0.5f);
            Assert.True(At(seeThrough, 640, 10, 350).R > At(folded, 640, 10, 350).R + 40);
        }
        finally
        {
            Window.Close();
        }
    }

    [WindowFact]
    public void RotationFlipAndDestroyedSpritesBehave()
    {
        Window.Open(400, 400, "render test");
        using var log = new LogCapture();
        try
        {
            var loop = new GameLoop();
            var camNode = loop.Scene.Create("Camera");
            var cam = camNode.Add<Camera>();
            cam.Size = 5; // 40 pixels a unit
            cam.Background = new Colour(0, 0, 0);

            // A 4 × 1 bar (left half red, right half blue) rotated 90° counter-clockwise: the red
            // half must end up below the pivot, the blue above.
            var px = new byte[8 * 2 * 4];
            for (var y = 0; y < 2; y++)
                for (var x = 0; x < 8; x++)
                {
                    var i = (y * 8 + x) * 4;
                    px[i] = (byte)(x < 4 ? 255 : 0);
                    px[i + 2] = (byte)(x < 4 ? 0 : 255);
                    px[i + 3] = 255;
                }
            var tex = Texture.FromRgba("bar", 8, 2, px);
            Assert.Null(tex.PendingPixels); // a window is open: uploaded at once
            var bar = Sprite.Create("bar", tex, new RectI(0, 0, 8, 2), new Vector2(0.5f, 0.5f), 2);
            var rot = loop.Scene.Create("Rotated");
            rot.LocalPosition = new Vector2(-2, 0);
            rot.LocalRotation = 90;
            rot.Add<SpriteRenderer>().Sprite = bar;

            // The same bar mirrored: blue on the left.
            var flip = loop.Scene.Create("Flipped");
            flip.LocalPosition = new Vector2(2, 3);
            var fr = flip.Add<SpriteRenderer>();
            fr.Sprite = bar;
            fr.FlipX = true;

            // A sprite whose texture dies: reported once, never drawn, no crash.
            var doomedTex = Texture.FromRgba("doomed", 1, 1, [255, 255, 255, 255]);
            var doomed = Sprite.Create("doomed", doomedTex, new RectI(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 0.5f);
            var d = loop.Scene.Create("Doomed");
            d.LocalPosition = new Vector2(2, -3);
            d.Add<SpriteRenderer>().Sprite = doomed;
            loop.Scene.Create("AlsoDoomed").Add<SpriteRenderer>().Sprite = doomed;
            var before = GpuTextures.Uploaded;
            doomed.Destroy();
            doomedTex.Destroy();
            Assert.Equal(before - 1, GpuTextures.Uploaded);

            // A mesh whose index points past its vertices: reported once, the frame goes on.
            var broken = new Mesh("broken") { Vertices = [new(0, 0), new(1, 0), new(0, 1)], Indices = [0, 1, 7] };
            loop.Scene.Create("Broken").Add<MeshRenderer>().Mesh = broken;
            loop.Scene.Create("Empty").Add<MeshRenderer>().Mesh = new Mesh("empty") { Indices = [0, 0, 0] };

            byte[] shot = [];
            loop.AddFrameEnd(() => shot = Screen.ReadRgba(out _, out _));
            for (var i = 0; i < 3; i++)
                loop.Step(1 / 60f);

            // World (x, y) → pixel (200 + 40x, 200 - 40y).
            Assert.Equal((255, 0, 0), At(shot, 400, 200 - 80, 200 + 40)); // below the pivot: red
            Assert.Equal((0, 0, 255), At(shot, 400, 200 - 80, 200 - 40)); // above: blue
            Assert.Equal((0, 0, 255), At(shot, 400, 200 + 40, 200 - 120)); // flipped: blue on the left
            Assert.Equal((255, 0, 0), At(shot, 400, 200 + 120, 200 - 120));
            Assert.Equal((0, 0, 0), At(shot, 400, 200 + 80, 200 + 120)); // the destroyed sprite drew nothing
            Assert.Equal(1, log.Count("sprite \"doomed\" on \"Doomed\" was destroyed"));
            Assert.Equal(1, log.Count("mesh \"broken\" cannot be drawn: index 7 is past the last vertex"));
            Assert.Equal(1, log.Count("mesh \"empty\" cannot be drawn"));
        }
        finally
        {
            Window.Close();
        }
    }

    [WindowFact]
    public void RunEndsOnQuitSavesTheStoresAndWritesAScreenshot()
    {
        using var dir = new TempFolder();
        var data = new DataFolderScope(dir.Path);
        try
        {
            Window.Open(320, 180, "run test");
            var loop = new GameLoop();
            var cam = loop.Scene.Create("Camera").Add<Camera>();
            cam.Background = new Colour(0, 1, 0);
            var frames = 0;
            var quitting = 0;
            loop.Quitting += () => quitting++;
            var shot = dir.File("shot.png");
            loop.AddFrameEnd(() =>
            {
                if (++frames == 3)
                {
                    Screen.SavePng(shot);
                    Lumorin.Engine.Storage.Prefs.SetInt("frames", frames); // written, not yet saved
                    loop.Quit();
                }
            });

            loop.Run();

            Assert.False(Window.IsOpen);
            Assert.Equal(3, frames);
            Assert.Equal(1, quitting);
            var saved = new Lumorin.Engine.Storage.PrefStore(System.IO.Path.Combine(dir.Path, "prefs.json"));
            Assert.Equal(3, saved.GetInt("frames"));
            var png = Lumorin.Engine.Images.RgbaImage.Decode(File.ReadAllBytes(shot));
            Assert.Equal((320, 180), (png.Width, png.Height));
            Assert.Equal((0, 255, 0), At(png.Pixels, 320, 160, 90));
        }
        finally
        {
            Window.Close();
            data.Dispose();
        }
    }

    [WindowFact]
    public void ATextureDrawnInOneWindowStillDrawsInTheNext()
    {
        // Caches outlive windows (a tool run after another, a test after a test).
        var tex = Solid("kept", 8, 8, 0, 255, 0);
        var sprite = Sprite.Create("kept", tex, new RectI(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 4);
        for (var window = 0; window < 2; window++)
        {
            Window.Open(160, 90, "texture test");
            try
            {
                var loop = new GameLoop();
                var camNode = loop.Scene.Create("Camera");
                loop.Scene.MainCamera = camNode.Add<Camera>();
                AddSprite(loop.Scene.Create("World"), "Kept", sprite, Vector2.Zero, 0);
                loop.Update(1 / 60f);
                loop.Draw();
                var px = Screen.ReadRgba(out var w, out _);
                loop.Present();
                Assert.Equal((0, 255, 0), At(px, w, 80, 45));
            }
            finally
            {
                Window.Close();
            }
        }
        Assert.NotNull(tex.PendingPixels); // read back when the last window closed
    }
}
