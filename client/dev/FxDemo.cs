/*
 * Renders four still pictures of gameplay effects caught in mid-play and reports success through
 * the exit code. Run opens the host and makes one camera and one art kit for the four shots; Shoot
 * hands each builder a fresh root node, saves the picture and destroys the root. A builder lays
 * the stage, places the camera, adds and triggers its effect component, then steps the scene by
 * hand to the moment worth showing. The camera sits outside the root and keeps its last position,
 * so each builder has to place it.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Maths;
using Lumorin.Engine.World;

namespace Lumorin.Dev;

/// <summary>
/// A developer look at the run's effects through the game's camera: a ring burst, a note being
/// caught, the combo orbs and the finish gate celebrating, each written to a PNG in the folder
/// given by "--out DIR" (default "fx-demo").
/// </summary>
public static class FxDemo
{
    /// <summary>
    /// Seconds of effect time per step, whatever the step really takes, so a count of frames gives
    /// the same moment on a slow or a fast machine.
    /// </summary>
    private const float Frame = 1 / 60f;

    public static int Run(string[] args)
    {
        var output = DevHost.Arg(args, "--out", "fx-demo")!;
        using var host = DevHost.Open(args, "Lumorin effects", "the effects demo");
        if (host == null || !DevHost.Folder(output))
            return 1;
        try
        {
            var loop = host.Loop;
            var theme = new Theme();
            using var art = new ArtKit(theme);
            var camNode = loop.Scene.Create("Camera");
            var cam = camNode.Add<Camera>();
            cam.Size = 5.6f;
            cam.Background = theme.Deep;
            Colour[] palette = [theme.Accent, Theme.Mint, theme.Highlight, theme.Light];

            // The && chain stops at the first shot that cannot be saved; pictures already written
            // stay in the folder.
            bool saved = Shoot(host, Path.Combine(output, "fx-rings.png"), root => Rings(root, art, theme, palette, camNode))
                && Shoot(host, Path.Combine(output, "fx-notes.png"), root => Notes(root, art, theme, camNode))
                && Shoot(host, Path.Combine(output, "fx-orbs.png"), root => Orbs(root, art, theme, palette, camNode))
                && Shoot(host, Path.Combine(output, "fx-gate.png"), root => Gate(root, art, theme, camNode));
            if (!saved)
                return 1;
            Console.WriteLine("Lumorin: effects demo written to " + Path.GetFullPath(output));
            return 0;
        }
        catch (Exception e)
        {
            // An exception from a shot becomes a logged error and exit code 1; the art kit is
            // disposed before this runs and the host after it.
            Log.Error("effects demo failed: " + e);
            return 1;
        }
    }

    /// <summary>Builds one shot under a fresh root, lets it run its frames, saves the picture and clears it away.</summary>
    private static bool Shoot(DevHost host, string file, Action<Node> build)
    {
        var root = host.Loop.Scene.Create("Shot");
        build(root);
        bool saved = host.Shot(file);
        // Destroyed after the picture is taken, and whether or not saving worked, so the next shot
        // does not start with this one's nodes on the stage.
        root.Destroy();
        return saved;
    }

    /// <summary>
    /// Steps the scene directly rather than through the loop. The callback gets the frame index
    /// before that frame's update, so what it sets already counts in the same step.
    /// </summary>
    private static void Run(Node root, int frames, Action<int>? each = null)
    {
        for (var f = 0; f < frames; f++)
        {
            each?.Invoke(f);
            root.Scene.Update(Frame);
        }
    }

    /// <summary>A floor from x0 to x1 with its cap, and the runner standing at x: the stage the effects play over.</summary>
    private static Node Stage(Node root, ArtKit art, Theme theme, float x0, float x1, float runnerX, bool runner = true)
    {
        Sprite(root, "Floor", art.Square, 0, theme.Ground, new Vector2(x0, -8), new Vector2(x1 - x0, 8));
        Sprite(root, "Cap", art.Square, 4, theme.Accent, new Vector2(x0, -0.12f), new Vector2(x1 - x0, 0.12f));
        // Stripes are 1 wide and start every 2 units, from -20 to 38 for a floor of -20 to 40;
        // 7.88 high from -8, they end at -0.12, where the cap begins.
        for (var x = MathF.Ceiling(x0); x < x1; x += 2)
            Sprite(root, "Stripe", art.Square, 2, theme.Deep.WithAlpha(0.25f), new Vector2(x, -8), new Vector2(1, 7.88f));
        // Made even when the runner's sprites are left out, as callers may move the node or hang a
        // component on it, as Orbs does.
        var player = root.CreateChild("Player");
        player.LocalPosition = new Vector2(runnerX, 0);
        if (runner)
        {
            // A stand-in for the character: an outlined cream ball with an eye, facing right.
            Sprite(player, "Outline", art.Dot, 21, Theme.Ink, new Vector2(0, 0.44f), new Vector2(0.98f));
            Sprite(player, "Body", art.Dot, 22, Theme.Cream, new Vector2(0, 0.44f), new Vector2(0.86f));
            Sprite(player, "Eye", art.Dot, 22, Theme.Ink, new Vector2(0.18f, 0.52f), new Vector2(0.1f, 0.15f));
            Sprite(player, "Eye", art.Dot, 22, Theme.Ink, new Vector2(0.34f, 0.52f), new Vector2(0.1f, 0.15f));
        }
        return player;
    }

    private static void Sprite(Node parent, string name, Sprite sprite, int order, Colour tint, Vector2 at, Vector2 scale)
    {
        var sr = parent.CreateChild(name).Add<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        sr.Tint = tint;
        sr.Node.LocalPosition = at;
        sr.Node.LocalScale = scale;
    }

    /// <summary>
    /// Puts the runner left of the picture's centre: for a runner at 4 the camera goes to x = 4 +
    /// 3.98 = 7.98. The 5.6 repeats the camera size set in Run and the 16 / 9 assumes that window
    /// shape, so change them together.
    /// </summary>
    private static void Look(Node camNode, float runnerX) =>
        camNode.LocalPosition = new Vector2(runnerX + 0.4f * 5.6f * 16 / 9f, 2.8f);

    private static void Rings(Node root, ArtKit art, Theme theme, Colour[] palette, Node camNode)
    {
        Stage(root, art, theme, -20, 40, 4);
        Look(camNode, 4);
        var fx = root.CreateChild("RingFx").Add<RingFx>();
        fx.Random = new Rng(5);
        fx.Build(art, theme, palette, art.ThinRing);
        // A run of judged take-offs up to a bloom on the eighth Perfect, caught mid-burst.
        fx.OnJudged(Grade.Great, 6, new Vector2(2.0f, 0), false);
        Run(root, 6);
        fx.OnJudged(Grade.Perfect, 7, new Vector2(3.0f, 0), false);
        Run(root, 6);
        // By the end of the last run the three take-offs are 21, 15 and 9 steps old, which shows
        // the rings at three stages of growth.
        fx.OnJudged(Grade.Perfect, 8, new Vector2(4.4f, 0), false);
        fx.JustBurst(new Vector2(4.4f, 0));
        Run(root, 9);
    }

    private static void Notes(Node root, ArtKit art, Theme theme, Node camNode)
    {
        var level = new Level(new LevelDef
        {
            Id = "fxdemo",
            Segments = [new string('.', 40)],
            Notes = [6, 1, 8, 2, 10, 1, 12, 3, 14, 1],
        });
        Stage(root, art, theme, -20, 40, 7.6f);
        Look(camNode, 4);
        var fx = root.CreateChild("NoteFx").Add<NoteFx>();
        fx.Build(level, theme, art, 0b10000);
        fx.Collect(1);
        var beats = 4.2;
        for (var f = 0; f < 14; f++)
        {
            // Two beats a second, so 14 steps move the song from beat 4.2 to about 4.67. No whole
            // beat is crossed, so the pulse below only falls, from about 0.31 to 0.04.
            beats += Frame * 2;
            var frac = beats - Math.Floor(beats);
            fx.Tick(MathF.Exp(-5 * (float)frac), beats, Frame);
            root.Scene.Update(Frame);
        }
    }

    private static void Orbs(Node root, ArtKit art, Theme theme, Colour[] palette, Node camNode)
    {
        var player = Stage(root, art, theme, -20, 40, 4);
        Look(camNode, 4);
        // Relative to what Look has just set, so it must follow that call; the camera ends at y =
        // 1.6.
        camNode.LocalPosition -= new Vector2(0, 1.2f);
        player.LocalPosition = new Vector2(4, 0.3f);
        var orbs = player.Add<ComboOrbs>();
        orbs.Build(art, theme, palette, art.Dot);
        var ring = root.CreateChild("RingFx").Add<RingFx>();
        ring.Build(art, theme, palette, art.ThinRing);
        // Counts up one by one as a real run would, so the orbs pass through each combo on the way
        // to 42 and not just the last.
        for (var combo = 1; combo <= 42; combo++)
            orbs.SetCombo(combo);
        Run(root, 40);
        // Fired only after the orbs have had 40 steps to move, so the picture has them in place
        // with a burst 8 steps old.
        ring.JustBurst(new Vector2(4, 0.3f));
        Run(root, 8);
    }

    private static void Gate(Node root, ArtKit art, Theme theme, Node camNode)
    {
        Stage(root, art, theme, -20, 70, 56.5f);
        // Set directly instead of through Look, to centre the view between the runner at 56.5 and
        // the gate at 58.8.
        camNode.LocalPosition = new Vector2(57.6f, 5.0f);
        var gate = root.CreateChild("Finish").Add<FinishGate>();
        gate.Random = new Rng(11);
        gate.Build(theme, art, new Vector2(58.8f, 0));
        var ring = root.CreateChild("RingFx").Add<RingFx>();
        ring.Build(art, theme, [theme.Accent, Theme.Mint, theme.Highlight, theme.Light], art.ThinRing);
        gate.Tick(0.6f, 31);
        Run(root, 3);
        gate.Celebrate();
        ring.Finish(new Vector2(56.9f, 0));
        // The gate wants its own Tick before each scene step, while the ring is only stepped with
        // the scene; both are 44 steps into the finish when the picture is taken.
        Run(root, 44, f => gate.Tick(0.15f, 31));
    }
}
