using Lumorin.Engine;
using Lumorin.Engine.Graphics;

namespace Lumorin.Dev;

/// <summary>Runs a demo scene until the window closes, or saves its picture after a few frames and quits.</summary>
internal static class DemoShot
{
    /// <returns>The exit code: 1 when the picture could not be saved.</returns>
    public static int RunOrSave(GameLoop loop, string? shot, int shotFrame)
    {
        if (shot == null)
        {
            loop.Run();
            return 0;
        }
        int result = 1;
        loop.AddFrameEnd(() =>
        {
            if (loop.FrameCount < shotFrame)
                return;
            try
            {
                Screen.SavePng(shot);
                result = 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("could not save the screenshot " + shot + ": " + e.Message);
            }
            loop.Quit();
        });
        loop.Run();
        return result;
    }
}
