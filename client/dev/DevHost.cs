using Lumorin.Engine;
using Lumorin.Engine.Graphics;

namespace Lumorin.Dev;

/// <summary>
/// What every demo and tour shares: the window, one loop, and saving pictures. Stepped demos run
/// their frames with <see cref="GameLoop.Update"/> and draw only the frame they save
/// (<see cref="Shot"/>). A picture that cannot be written is one logged line and a non-zero exit
/// code, never a stack trace.
/// </summary>
internal sealed class DevHost : IDisposable
{
    /// <summary>A stepped frame: a sixtieth of a second whatever the display does, so pictures repeat.</summary>
    public const float FrameTime = 1 / 60f;

    private bool _failed;

    private DevHost() => Loop = new GameLoop();

    public GameLoop Loop { get; }

    /// <summary>0, or 1 once a picture could not be saved.</summary>
    public int ExitCode => _failed ? 1 : 0;

    /// <summary>
    /// Opens the window ("--window WxH", else <paramref name="size"/> when given, else the default
    /// size) and a fresh loop; without a display, logs that <paramref name="what"/> needs a window and
    /// returns null.
    /// </summary>
    public static DevHost? Open(string[] args, string title, string what, string? size = null)
    {
        if (size != null && !args.Contains("--window"))
            args = [.. args, "--window", size];
        return Window.TryOpen(args, title, what) ? new DevHost() : null;
    }

    /// <summary>The value after <paramref name="flag"/>, or <paramref name="fallback"/> when absent.</summary>
    public static string? Arg(string[] args, string flag, string? fallback = null)
    {
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == flag)
                return args[i + 1];
        }
        return fallback;
    }

    /// <summary>Creates a folder for pictures; false, with one logged line, when it cannot be made.</summary>
    public static bool Folder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("could not create the folder " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Draws the scene as it stands, saves it as a PNG and shows it; false when it could not be saved.</summary>
    public bool Shot(string path)
    {
        Loop.Draw();
        bool saved = Save(path);
        Loop.Present();
        return saved;
    }

    /// <summary>
    /// Saves the frame being drawn (between <see cref="GameLoop.Draw"/> and its present, as in a
    /// frame-end hook). After one failure nothing more is written or logged.
    /// </summary>
    public bool Save(string path)
    {
        if (_failed)
            return false;
        try
        {
            Screen.SavePng(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("could not save " + path + ": " + e.Message);
            _failed = true;
            return false;
        }
    }

    /// <summary>
    /// Runs live until the window closes; with a <paramref name="shot"/> path, saves the picture of
    /// frame <paramref name="shotFrame"/> and quits. Returns the exit code.
    /// </summary>
    public int RunOrSave(string? shot, int shotFrame)
    {
        bool saved = shot == null;
        if (shot != null)
        {
            Loop.AddFrameEnd(() =>
            {
                if (Loop.FrameCount < shotFrame)
                    return;
                saved = Save(shot);
                Loop.Quit();
            });
        }
        Loop.Run();
        // Closing the window before the picture was taken is a failure too.
        return saved ? 0 : 1;
    }

    public void Dispose() => Window.Close();
}
