using Lumorin.Engine;
using Raylib_cs;

namespace Lumorin.Bench.Game;

/// <summary>
/// The start-up reference: a bare Raylib-cs window of the given size, one cleared frame presented,
/// timed and printed exactly as the game's "--first-frame" does.
/// </summary>
public static class BareFirstFrame
{
    public const string Flag = "--bare-first-frame";

    public static int Run(int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.EndDrawing();
        double ms = LaunchClock.MillisecondsSinceStart();
        Console.Out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame {ms:0} ms"));
        Raylib.CloseWindow();
        return 0;
    }
}
