/*
 * Steps the fever shows over the same backdrop, camera and runner position as FeverDemo, but draws
 * the frames and reads them back from the screen. Run parses the arguments, opens one window and
 * calls Measure for each chosen show, first as is and then reduced, on one shared loop. Measure
 * builds its own scene, feeds two FlashMeters from a frame-end hook and takes hook and scene down
 * again, so nothing it added is counted in the next measurement.
 */
using System.Globalization;
using Lumorin.Art;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;

namespace Lumorin.Dev;

/// <summary>
/// "--fever-flashes [SECONDS]": every top-tier fever show drawn frame by frame for SECONDS (8 unless
/// given) at 60 frames a second, with flashes as they are and reduced, and the large brightness
/// swings counted on the drawn frames: one line per show and mode on standard output.
/// </summary>
public static class FeverFlashes
{
    public const string Flag = "--fever-flashes";

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        double seconds = 8;
        int at = Array.IndexOf(args, Flag);
        // A value that does not parse, such as a following "--show", leaves the 8 seconds; 0.5
        // becomes 1 and 500 becomes 120.
        if (at >= 0 && at + 1 < args.Length && double.TryParse(args[at + 1], CultureInfo.InvariantCulture, out double s))
            seconds = Math.Clamp(s, 1, 120);
        using DevHost? host = DevHost.Open(args, "Lumorin fever flashes", "the fever flash count", "1280x720");
        if (host == null)
            return 1;
        Window.SetTargetFps(0);
        Console.Out.WriteLine("show            flashes   measure     swings   per second   most in a second   range");
        foreach (FeverShow show in Shows(args))
        {
            foreach (bool reduce in (ReadOnlySpan<bool>)[false, true])
            {
                (FlashMeter luminance, FlashMeter luma) = Measure(host.Loop, show, reduce, seconds);
                foreach ((string name, FlashMeter m) in new[] { ("luminance", luminance), ("luma", luma) })
                {
                    Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-15} {1,-9} {2,-9} {3,8}   {4,10:0.00}   {5,16}   {6:0.000}..{7:0.000}",
                        show.ToString().ToLowerInvariant(), reduce ? "reduced" : "as is", name, m.Swings, m.SwingsPerSecond, m.MostSwingsInASecond(),
                        m.Range.Low, m.Range.High));
                }
            }
        }
        return 0;
    }

    // "--show NAME" measures one show only.
    private static IEnumerable<FeverShow> Shows(string[] args)
    {
        // Case is ignored, and a missing value or a word that names no show falls back to all
        // shows.
        int at = Array.IndexOf(args, "--show");
        return at >= 0 && at + 1 < args.Length && Enum.TryParse(args[at + 1], true, out FeverShow one) ? [one] : Enum.GetValues<FeverShow>();
    }

    /// <summary>One show at the top tier for <paramref name="seconds"/>, every frame drawn and its brightness counted.</summary>
    internal static (FlashMeter Luminance, FlashMeter Luma) Measure(GameLoop loop, FeverShow show, bool reduce, double seconds)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var theme = new Theme();
        using var art = new ArtKit(theme);
        var cam = loop.Scene.Create("Camera").Add<Camera>();
        cam.Size = FeverDemo.CameraSize;
        cam.Background = theme.Deep;
        cam.Node.LocalPosition = new System.Numerics.Vector2(6, 3);
        var stage = FeverDemo.Backdrop(loop.Scene, art, theme, cam);
        // Effects level 1 and seed 7 are the same for both modes, so the two results differ only
        // by ReduceFlashing.
        var fever = FeverDemo.Build(loop.Scene, theme, art, cam, show, FeverDemo.SceneOf(show), 1, 7);
        fever.ReduceFlashing = reduce;
        var luminance = new FlashMeter(1 / FeverDemo.FrameTime);
        var luma = new FlashMeter(1 / FeverDemo.FrameTime);
        void Read()
        {
            (double l, double y) = FlashMeter.Mean(Screen.ReadRgba(out int w, out int h), w, h);
            luminance.Add(l);
            luma.Add(y);
        }
        // The hook runs once the frame is drawn and before it is presented, so Read sees the
        // finished picture.
        loop.AddFrameEnd(Read);
        try
        {
            var runner = new System.Numerics.Vector2(cam.Position.X - 5, 0);
            // Rounded because the float FrameTime lies slightly above 1/60: 8 seconds divide to
            // just under 480, which a plain cast would cut to 479.
            int frames = (int)Math.Round(seconds / FeverDemo.FrameTime);
            for (int f = 0; f < frames; f++)
            {
                double beats = f * FeverDemo.FrameTime * FeverDemo.BeatsPerSecond;
                // Constellation is also fed a perfect combo every 12 frames, five times a second:
                // 60, 72, 84 and so on.
                if (show == FeverShow.Constellation && f % 12 == 0)
                    fever.OnCombo(60 + f, Core.Grade.Perfect);
                fever.Tick(runner, true, beats, (float)FeverDemo.PulseAt(beats), FeverDemo.FrameTime);
                loop.Step(FeverDemo.FrameTime);
            }
        }
        finally
        {
            // The hook goes first, so the closing update cannot add a reading. The sky is a child
            // of the camera node and goes with it, and art is disposed only after this block.
            loop.RemoveFrameEnd(Read);
            fever.Node.Destroy();
            stage.Destroy();
            cam.Node.Destroy();
            loop.Update(0);
        }
        return (luminance, luma);
    }
}
