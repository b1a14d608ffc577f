/*
 * Draws two stacked panels of the same sprites, one per theme, so the palettes can be compared in
 * one window. Run opens the host, builds an art kit per theme and a camera, then calls Panel
 * twice; Panel places its content through Show and Hills. Two lists link the steps: Panel adds
 * nodes to spinners, which the late update turns, and Hills adds to meshes, which the quit handler
 * destroys. The camera must exist before Panel runs, because the panel width is read from it.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;

namespace Lumorin.Dev;

/// <summary>
/// A developer look at the art kit: every sprite for the default theme (top) and for one other
/// palette (bottom), on their ground lines, with a vertex-coloured hill mesh, a ceiling spike and
/// spinning, tinted sprites drawn through the camera. "--shot FILE.png" saves a frame and exits.
/// </summary>
public static class ArtDemo
{
    internal const float Spacing = 1.3f;
    /// <summary>
    /// Only used with "--shot": the host saves once the loop's frame count reaches this number,
    /// then quits.
    /// </summary>
    internal const int ShotFrame = 5;

    // A cool night palette, far from the warm default, so theme mistakes show at a glance.
    private static readonly string[] _otherPalette = ["#4fc3f7", "#0b1d3a", "#ffe082", "#1e3a5f", "#b3e5fc"];

    public static int Run(string[] args)
    {
        string? shot = DevHost.Arg(args, "--shot");
        using DevHost? host = DevHost.Open(args, "Lumorin art kit", "the art demo");
        // The host has already logged why no window opened, so only the exit code is left to give.
        if (host == null)
            return 1;
        var loop = host.Loop;
        var top = new ArtKit(new Theme());
        var bottomTheme = Theme.From(_otherPalette);
        var bottom = new ArtKit(bottomTheme);
        var meshes = new List<Mesh>();
        // The handler captures the list itself, not its present content, so meshes that Panel adds
        // later are destroyed too.
        loop.Quitting += () =>
        {
            foreach (var m in meshes)
                m.Destroy();
            top.Dispose();
            bottom.Dispose();
        };

        var camNode = loop.Scene.Create("Camera");
        var cam = camNode.Add<Camera>();
        cam.Size = 6;
        cam.Background = Theme.Ink;

        var spinners = new List<Node>();
        // The two ground heights are 6 apart, the height of one sky: the top panel covers y 0 to 6
        // and the bottom one -6 to 0, so they meet without overlapping.
        Panel(loop.Scene, "Default", top, new Theme(), 0.7f, spinners, meshes);
        Panel(loop.Scene, "Night", bottom, bottomTheme, -5.3f, spinners, meshes);
        loop.Scene.AddLateUpdate(dt =>
        {
            // Even entries turn one way and odd ones the other, at 40 degrees a second; scaling by
            // dt keeps the speed independent of the frame rate.
            for (int i = 0; i < spinners.Count; i++)
                spinners[i].LocalRotation += (i % 2 == 0 ? 40 : -40) * dt;
        });

        return host.RunOrSave(shot, ShotFrame);
    }

    private static void Panel(Scene scene, string name, ArtKit art, Theme theme, float ground, List<Node> spinners,
        List<Mesh> meshes)
    {
        var root = scene.Create(name);
        float halfWidth = CameraHalfWidth(scene);

        // The sky fills the panel: it is one unit wide and 64 tall, stretched by whoever shows it.
        var sky = Show(root, "Sky", art.Sky, new Vector2(0, ground + 2.3f), -100);
        // 64 units times 6/64 gives a height of 6, centred 2.3 above the ground: for ground 0.7
        // that is 3 ± 3.
        sky.Node.LocalScale = new Vector2(2 * halfWidth, 6f / 64);

        // The mesh has its foot at -1.2, so raising it by 1.2 puts the foot exactly on the ground.
        Hills(root, theme, ground + 1.2f, halfWidth, meshes);

        // The line is 0.05 thick and starts 0.05 below the ground, so its top edge is where the
        // sprites stand.
        var line = Show(root, "GroundLine", art.Square, new Vector2(-halfWidth, ground - 0.05f), 5, Theme.Ink);
        line.Node.LocalScale = new Vector2(2 * halfWidth, 0.05f);

        // Bottom-pivoted sprites stand on the line, lower-left ones start on it, centred ones float just above.
        (string Name, Sprite Sprite, Vector2 Offset)[] row =
        [
            ("Square", art.Square, new(-0.5f, 0)),
            ("Dot", art.Dot, new(0, 0.5f)),
            ("ThinRing", art.ThinRing, new(0, 0.5f)),
            ("BlockCapped", art.Block(true), new(-0.5f, 0)),
            ("Block", art.Block(false), new(-0.5f, 0)),
            ("Spike", art.Spike, Vector2.Zero),
            ("Saw", art.Saw, new(0, 0.5f)),
            ("BeatSpike", art.BeatSpike, Vector2.Zero),
            ("Pad", art.Pad, Vector2.Zero),
            ("JumpRing", art.JumpRing, new(0, 0.5f)),
            ("Gear", art.Gear, new(0, 0.5f)),
            ("Moon", art.Moon, new(0, 0.5f)),
            ("Glow", art.Glow, new(0, 0.5f)),
            ("Sun", art.Sun, new(0, 0.5f)),
            ("SkySwatch", art.Sky, new(0, 0.5f)),
        ];
        // Centres the row on x = 0: 15 entries leave 14 gaps of 1.3, so it runs from -9.1 to 9.1.
        float x0 = -(row.Length - 1) * Spacing / 2;
        for (int i = 0; i < row.Length; i++)
        {
            var r = Show(root, row[i].Name, row[i].Sprite, new Vector2(x0 + i * Spacing, ground) + row[i].Offset, 10);
            // Unscaled, the sky sprite would be 64 units tall; this makes it a one-unit square
            // like its neighbours.
            if (row[i].Name == "SkySwatch")
                r.Node.LocalScale = new Vector2(1, 1f / 64);
        }

        // Upper row: a capped block with a spike hanging from it, and spinning tinted sprites.
        float upper = ground + 2.6f;
        Show(root, "Roof", art.Block(true), new Vector2(-6.5f, upper + 1), 10);
        var ceiling = Show(root, "CeilingSpike", art.Spike, new Vector2(-6, upper + 1), 12);
        // The spike's pivot is at its base, so flipping it makes it hang down from the roof
        // block's lower edge.
        ceiling.FlipY = true;

        var saw = Show(root, "SpinningSaw", art.Saw, new Vector2(-2, upper + 1), 12, Theme.Mint);
        saw.Node.LocalScale = new Vector2(1.6f);
        // The saw goes in before the gear in each panel, which gives them even and odd indices and
        // so opposite spins.
        spinners.Add(saw.Node);
        var gear = Show(root, "SpinningGear", art.Gear, new Vector2(1.5f, upper + 1), 12, theme.Accent);
        gear.Node.LocalScale = new Vector2(1.4f);
        spinners.Add(gear.Node);
        var tilted = Show(root, "TiltedSpike", art.Spike, new Vector2(4.5f, upper + 0.3f), 12, theme.Light.WithAlpha(0.8f));
        tilted.Node.LocalRotation = 30;
        var glow = Show(root, "Glow", art.Glow, new Vector2(7.5f, upper + 1), 11, theme.Accent.WithAlpha(0.55f));
        glow.Node.LocalScale = new Vector2(2.5f);
    }

    /// <summary>
    /// Without a main camera the fallback is about 6 * 16 / 9, the half width of a 16:9 view at
    /// this camera size.
    /// </summary>
    private static float CameraHalfWidth(Scene scene) => scene.MainCamera?.HalfWidth ?? 10.7f;

    private static SpriteRenderer Show(Node parent, string name, Sprite sprite, Vector2 at, int order, Colour? tint = null)
    {
        var n = parent.CreateChild(name);
        n.LocalPosition = at;
        var r = n.Add<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        r.Tint = tint ?? Colour.White;
        return r;
    }

    /// <summary>A vertex-coloured strip of rolling hills: Ground at the foot, Accent on the crests.</summary>
    private static void Hills(Node parent, Theme theme, float baseY, float halfWidth, List<Mesh> meshes)
    {
        const int Strips = 96;
        // 96 strips need 97 columns of two vertices (194) and two triangles each (576 indices).
        var mesh = new Mesh("hills")
        {
            Vertices = new Vector2[(Strips + 1) * 2],
            Colours = new Colour[(Strips + 1) * 2],
            Indices = new uint[Strips * 6],
        };
        var foot = theme.Ground.WithAlpha(0.9f);
        var crest = theme.Accent.WithAlpha(0.9f);
        for (int k = 0; k <= Strips; k++)
        {
            float x = -halfWidth + 2 * halfWidth * k / Strips;
            // The sines can only move the sum between 0.1 and 1, so the crest stays between 0.09
            // and 0.9, well above the foot.
            float y = 0.9f * (0.55f + 0.25f * MathF.Sin(0.9f * x) + 0.2f * MathF.Sin(2.3f * x + 1));
            mesh.Vertices[2 * k] = new Vector2(x, -1.2f);
            mesh.Vertices[2 * k + 1] = new Vector2(x, y);
            mesh.Colours[2 * k] = foot;
            mesh.Colours[2 * k + 1] = crest;
        }
        for (int k = 0; k < Strips; k++)
        {
            // Even vertices are the foot and odd ones the crest, so b to b + 3 are the corners of
            // one strip. Both triangles wind the same way, and the last strip (b = 190) ends on
            // vertex 193.
            uint b = (uint)(2 * k);
            mesh.Indices[6 * k] = b;
            mesh.Indices[6 * k + 1] = b + 1;
            mesh.Indices[6 * k + 2] = b + 2;
            mesh.Indices[6 * k + 3] = b + 1;
            mesh.Indices[6 * k + 4] = b + 3;
            mesh.Indices[6 * k + 5] = b + 2;
        }
        // Must follow the vertex loop, since the bounds come from the final positions.
        mesh.RecalculateBounds();
        meshes.Add(mesh);
        var node = parent.CreateChild("Hills");
        node.LocalPosition = new Vector2(0, baseY);
        var mr = node.Add<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SortingOrder = -80;
    }
}
