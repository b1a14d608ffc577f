using Lumorin.Engine;
using Lumorin.Engine.Audio;

namespace Lumorin.Game;

/// <summary>Start-up of the game: the window, the sound, and the one controller object.</summary>
public static class GameBoot
{
    public static int Run(string[] args)
    {
        if (!AppData.TryPrepare(out string problem))
        {
            Log.Error(problem);
            return 1;
        }
        if (!Window.TryOpen(args, "Lumorin", "the game"))
            return 1;
        using AudioSystem audio = AudioSystem.Open();
        var loop = new GameLoop();
        LumorinGame? game = Boot(loop, audio.Mixer, () => audio.OutputLatency);
        if (game == null)
        {
            Window.Close();
            return 1;
        }
        loop.Run();
        return 0;
    }

    /// <summary>Creates the controller on an object named "Lumorin" unless the loop already has one.</summary>
    public static LumorinGame? Boot(GameLoop loop, Mixer mixer, Func<double> outputLatency)
    {
        if (LumorinGame.Instance is { IsDestroyed: false } existing && existing.Node.Scene == loop.Scene)
            return existing;
        var game = loop.Scene.Create("Lumorin").Add<LumorinGame>();
        if (game.Boot(mixer, outputLatency))
            return game;
        game.Node.Destroy();
        return null;
    }
}
