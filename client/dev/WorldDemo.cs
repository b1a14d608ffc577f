using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;

namespace Lumorin.Dev;

/// <summary>
/// A developer look at the world view: a short stage holding every tile kind, seen through the
/// game's camera just after a Perfect, written to a PNG ("--out FILE", default "world-demo.png").
/// </summary>
public static class WorldDemo
{
    /// <summary>Twenty columns with every tile kind, then a plain run to the finish.</summary>
    public static readonly string[] Segments =
    [
        ".........##........./" +
        "...O.....v...v....../" +
        "......S............./" +
        "..............#...../" +
        "^.P.T.S.__.##.##.^^.",
        "..............................",
    ];

    public static int Run(string[] args)
    {
        var output = DevHost.Arg(args, "--out", "world-demo.png")!;
        using var host = DevHost.Open(args, "Lumorin world", "the world demo");
        if (host == null)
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

            var level = new Level(new LevelDef { Id = "demo", Segments = Segments });
            var view = loop.Scene.Create("World demo").Add<WorldView>();
            view.Build(level, theme, art, cam);
            view.FixedFrameTime = 1 / 60f;

            // The runner a few tiles in, standing 30% of the width from the left edge.
            var runnerX = 1.5f;
            var halfW = cam.Aspect * cam.Size;
            camNode.LocalPosition = new Vector2(runnerX + halfW - 0.6f * halfW, 2.8f);

            // A Perfect, then a tenth of a second of frames so its ripple has started to run.
            var beats = 8.0;
            view.BeatHit(Grade.Perfect, 12, runnerX);
            for (var f = 0; f < 6; f++)
            {
                beats += 1 / 60.0 * level.Def.Bpm / 60.0;
                view.SongBeats = beats;
                var frac = (float)(beats - Math.Floor(beats));
                loop.Update(DevHost.FrameTime);
                view.Tick(MathF.Exp(-5 * frac), (float)Math.Floor(beats), 0b1, 0.3f);
            }
            if (!host.Shot(output))
                return 1;
            Console.WriteLine("Lumorin: world demo written to " + Path.GetFullPath(output));
            return 0;
        }
        catch (Exception e)
        {
            Log.Error("world demo failed: " + e);
            return 1;
        }
    }
}
