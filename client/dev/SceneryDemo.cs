/*
 * Renders one still picture per entry in a table of scenes, so a background can be judged without
 * playing a stage. Run opens the host, makes a single camera and hands it to Show for each scene
 * in turn. Show builds a temporary world around that camera, steps it for a few frames, saves the
 * picture and tears the world down again. The camera outlives the scenes, so whatever is attached
 * to it has to be removed separately.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;

namespace Lumorin.Dev;

/// <summary>
/// A developer look at the themed backgrounds: each scene in a palette of its own behind the
/// sky, its light and a strip of floor, seen through the game's camera on a beat and written to
/// "scenery-KIND.png" in the folder given by "--out DIR" (default: the working folder).
/// </summary>
public static class SceneryDemo
{
    private static readonly (SceneKind Kind, string Id, string[] Palette)[] _scenes =
    [
        (SceneKind.Alley, "city-lights", ["#ff4f8b", "#141a3a", "#ffd166", "#2e3570", "#9ad8ff"]),
        (SceneKind.Factory, "factory-floor", ["#ffa733", "#2a2330", "#ffe08a", "#4d3f52", "#e8cdb0"]),
        (SceneKind.Tide, "high-tide", ["#3ad6c8", "#0b1d3a", "#fff2b3", "#1e4f7a", "#b3e5fc"]),
        (SceneKind.Lava, "lava-cave", ["#ff5a1f", "#2a0d16", "#ffd04d", "#5a1a22", "#ffb38a"]),
    ];

    /// <summary>
    /// Returns 0 only when every picture was saved. The first failed save or exception ends the run
    /// with 1, and pictures already written stay in the folder.
    /// </summary>
    public static int Run(string[] args)
    {
        var folder = DevHost.Arg(args, "--out", ".")!;
        using var host = DevHost.Open(args, "Lumorin scenery", "the scenery demo");
        if (host == null || !DevHost.Folder(folder))
            return 1;
        try
        {
            var loop = host.Loop;
            var camNode = loop.Scene.Create("Camera");
            var cam = camNode.Add<Camera>();
            cam.Size = 5.6f;
            foreach (var (kind, id, palette) in _scenes)
            {
                var output = Path.Combine(folder, "scenery-" + kind.ToString().ToLowerInvariant() + ".png");
                if (!Show(host, cam, kind, id, palette, output))
                    return 1;
                Console.WriteLine("Lumorin: scenery demo written to " + Path.GetFullPath(output));
            }
            return 0;
        }
        catch (Exception e)
        {
            Log.Error("scenery demo failed: " + e);
            return 1;
        }
    }

    private static bool Show(DevHost host, Camera cam, SceneKind kind, string id, string[] palette, string output)
    {
        var loop = host.Loop;
        var theme = Theme.From(palette);
        // Disposed when the method exits, which is after the finally block has destroyed the nodes
        // that draw its sprites.
        using var art = new ArtKit(theme);
        cam.Background = theme.Deep;
        var level = new Level(new LevelDef { Id = id, Segments = [new string('.', 240)] });
        var root = loop.Scene.Create("World " + id);
        // These nodes hang from the camera, not from root, so destroying root would leave them
        // behind the next scene.
        var backdrop = new List<Node>();
        try
        {
            var scenery = root.CreateChild("Scenery").Add<Scenery>();
            scenery.Build(kind, level, theme, art, cam);

            var h = cam.HalfHeight;
            var w = cam.HalfWidth;
            // Placed before the position is read back, since the floor, the light and the layer
            // offsets are computed from it.
            cam.Node.LocalPosition = new Vector2(46, 2.8f);
            var cx = cam.Position.X;
            var cy = cam.Position.Y;
            Backdrop(cam, art, theme, kind, w, h, cy, backdrop);
            Floor(root, art, theme, cx - w - 1, 2 * w + 2);

            // A few frames just after a beat, so lit parts glow and the details have moved.
            var beats = 31.62;
            // Each step adds 1/30 beat, so twelve take 31.62 to 32.02. The last frame has frac
            // 0.02 and a pulse of about 0.90, against under 0.01 one frame earlier.
            for (var f = 0; f < 12; f++)
            {
                beats += 1 / 60.0 * 2;
                var frac = (float)(beats - Math.Floor(beats));
                // A layer with p = 0 follows the camera sideways and one with p = 1 stays put in
                // the world; at cx = 46, p = 0.25 gives x = 34.5. Vertical following is halved.
                foreach (var (node, p) in scenery.Layers)
                    node.LocalPosition = new Vector2(cx * (1 - p), cy * (1 - p) * 0.5f);
                loop.Update(1 / 60f);
                scenery.Tick(MathF.Exp(-5 * frac), beats, 1 / 60f);
            }
            return host.Shot(output);
        }
        finally
        {
            root.Destroy();
            foreach (var n in backdrop)
                n.Destroy();
        }
    }

    /// <summary>The world view's sky and light for this kind: a glow over lava, the moon over the sea.</summary>
    private static void Backdrop(Camera cam, ArtKit art, Theme theme, SceneKind kind, float w, float h, float cy, List<Node> made)
    {
        var sky = Sprite(cam.Node, art.Sky, -100, Colour.White);
        sky.Node.LocalScale = new Vector2(2 * w + 2, (2 * h + 2) / 64);
        var light = kind switch
        {
            SceneKind.Lava => Sprite(cam.Node, art.Glow, -90, theme.Accent.WithAlpha(0.55f)),
            SceneKind.Tide => Sprite(cam.Node, art.Moon, -90, new Colour(1, 1, 1, 0.9f)),
            _ => Sprite(cam.Node, art.Sun, -90, new Colour(1, 1, 1, 0.9f)),
        };
        // Relative to the camera: at cy = 2.8 the local height is 0.68, or 3.48 in the world, so
        // the light barely rises when the camera does.
        light.Node.LocalPosition = new Vector2(0.44f * w, 3.2f - 0.9f * cy);
        light.Node.LocalScale = new Vector2(2 * MathF.Min(w, h) * 0.4f);
        made.Add(sky.Node);
        made.Add(light.Node);
    }

    private static void Floor(Node root, ArtKit art, Theme theme, float x, float width)
    {
        var floor = Sprite(root, art.Square, 0, theme.Ground);
        // Body and cap both end at y = 0 (-30 + 30 and -0.16 + 0.16); the cap's higher sorting
        // order keeps it visible over the body.
        floor.Node.LocalPosition = new Vector2(x, -30);
        floor.Node.LocalScale = new Vector2(width, 30);
        var cap = Sprite(root, art.Square, 4, theme.Accent);
        cap.Node.LocalPosition = new Vector2(x, -0.16f);
        cap.Node.LocalScale = new Vector2(width, 0.16f);
    }

    private static SpriteRenderer Sprite(Node parent, Sprite sprite, int order, Colour tint)
    {
        var r = parent.CreateChild(sprite.Name).Add<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        r.Tint = tint;
        return r;
    }
}
