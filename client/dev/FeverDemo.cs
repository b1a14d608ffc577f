using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;

namespace Lumorin.Dev;

/// <summary>
/// A developer look at the fever effects: each of the eight top-tier shows in full swing at 120
/// beats a minute, through a camera of size 5.6 over a plain sky and floor, one PNG per show
/// ("fever-NAME.png") in the folder given by "--out DIR" (the working folder when absent).
/// "--effects N" picks the effects level (1 unless given), "--reduce-flashing" the fewer flashes
/// players can ask for, "--window WxH" the window size.
/// </summary>
public static class FeverDemo
{
    internal const float FrameTime = 1f / 60;
    public const string ReduceFlag = "--reduce-flashing";
    internal const float CameraSize = 5.6f;
    internal const double BeatsPerSecond = 2;

    // Stage scene text per show (its aurora, fireworks colour and fallback come from the scene) and
    // the song position of the picture: a moment just after the beat that fires that show.
    private static readonly (FeverShow Show, string Scene, double ShotBeat)[] _shows =
    [
        (FeverShow.Fireworks, "alley", 13.3),
        (FeverShow.Current, "factory", 13.2),
        (FeverShow.Constellation, "tide", 13.4),
        (FeverShow.Eruption, "lava", 12.45),
        (FeverShow.Candy, "hills", 12.35),
        (FeverShow.Bubbles, "hills", 13.6),
        (FeverShow.Meteors, "hills", 13.15),
        (FeverShow.Thunder, "hills", 13.08),
    ];

    /// <summary>The stage scene the demo gives a show.</summary>
    internal static string SceneOf(FeverShow show) => _shows.First(s => s.Show == show).Scene;

    internal static IEnumerable<string> ShowNames => _shows.Select(s => s.Show.ToString().ToLowerInvariant());

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string outDir = DevHost.Arg(args, "--out", ".")!;
        int effects = 1;
        bool reduce = args.Contains(ReduceFlag);
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--effects" && int.TryParse(args[i + 1], out var e))
                effects = Math.Clamp(e, 0, 2);
        }
        using DevHost? host = DevHost.Open(args, "Lumorin fever effects", "the fever demo", "1920x1080");
        if (host == null)
            return 1;
        // Frames are stepped at a fixed 1/60 s of song time; waiting for the display would only slow the pictures.
        Window.SetTargetFps(0);

        var loop = host.Loop;
        var theme = new Theme();
        var art = new ArtKit(theme);
        var cam = loop.Scene.Create("Camera").Add<Camera>();
        cam.Size = CameraSize;
        cam.Background = theme.Deep;
        cam.Node.LocalPosition = new Vector2(6, 3);
        Backdrop(loop.Scene, art, theme, cam);

        try
        {
            if (!DevHost.Folder(outDir))
                return 1;
            for (int s = 0; s < _shows.Length; s++)
            {
                var (show, scene, shotBeat) = _shows[s];
                var fever = Build(loop.Scene, theme, art, cam, show, scene, effects, (ulong)s + 1);
                fever.ReduceFlashing = reduce;
                var runner = new Vector2(cam.Position.X - 5, 0);
                int frames = (int)(shotBeat / BeatsPerSecond / FrameTime);
                for (int f = 0; f <= frames; f++)
                {
                    double beats = f * FrameTime * BeatsPerSecond;
                    if (show == FeverShow.Constellation && f % 12 == 0)
                        fever.OnCombo(60 + f, Grade.Perfect);
                    fever.Tick(runner, true, beats, Pulse(beats), FrameTime);
                    loop.Update(FrameTime);
                }
                // Only the saved frame is drawn: the frames leading up to it need no picture.
                if (!host.Shot(Path.Combine(outDir, "fever-" + show.ToString().ToLowerInvariant() + ".png"))
                    || Raylib_cs.Raylib.WindowShouldClose())
                    return 1;
                fever.Node.Destroy();
            }
        }
        finally
        {
            loop.Shutdown();
            art.Dispose();
        }
        return 0;
    }

    internal static double PulseAt(double beats) => Pulse(beats);

    private static float Pulse(double beats) => MathF.Exp(-5f * (float)(beats - Math.Floor(beats)));

    /// <summary>A fever view for a small stage whose fever text names the show, forced to the top tier.</summary>
    internal static FeverFx Build(Scene scene, Theme theme, ArtKit art, Camera cam, FeverShow show, string sceneText,
        int effects, ulong seed)
    {
        var def = new LevelDef
        {
            Id = "fever-" + sceneText,
            Scene = sceneText,
            Fever = show.ToString(),
            Segments = [string.Concat(Enumerable.Repeat("........^", 40))],
        };
        var fever = scene.Create("FeverFx").Add<FeverFx>();
        fever.EffectsLevel = effects;
        fever.Seed(seed);
        fever.Build(new Level(def), theme, art, cam);
        fever.ForceTier(FeverFx.MaxTier);
        return fever;
    }

    /// <summary>The plain sky, floor and runner block; returns the stage object (the sky hangs off the camera).</summary>
    internal static Node Backdrop(Scene scene, ArtKit art, Theme theme, Camera cam)
    {
        float hw = cam.HalfWidth + 1;
        float hh = cam.HalfHeight + 1;
        var sky = Sprite(cam.Node, "Sky", art.Sky, -100, Colour.White);
        sky.Node.LocalScale = new Vector2(2 * hw, 2 * hh / 64);
        var world = scene.Create("Stage");
        var floor = Sprite(world, "Floor", art.Square, 0, theme.Ground);
        floor.Node.LocalPosition = new Vector2(cam.Position.X - hw, -30);
        floor.Node.LocalScale = new Vector2(2 * hw, 30);
        var cap = Sprite(world, "Cap", art.Square, 4, theme.Accent);
        cap.Node.LocalPosition = new Vector2(cam.Position.X - hw, -0.12f);
        cap.Node.LocalScale = new Vector2(2 * hw, 0.12f);
        var body = Sprite(world, "Runner", art.Square, 22, Theme.Cream);
        body.Node.LocalPosition = new Vector2(cam.Position.X - 5.4f, 0);
        body.Node.LocalScale = new Vector2(0.8f);
        return world;
    }

    private static SpriteRenderer Sprite(Node parent, string name, Sprite sprite, int order, Colour tint)
    {
        var r = parent.CreateChild(name).Add<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        r.Tint = tint;
        return r;
    }
}
