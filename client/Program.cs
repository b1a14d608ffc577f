using Lumorin.Dev;

namespace Lumorin;

public static class Program
{
    // Developer demos and tours, each reached by its flag; everything else starts the game.
    private static readonly (string Flag, Func<string[], int> Run)[] Tools =
    [
        ("--demo-audio", AudioDemo.Run),
        ("--demo-ui", UiDemo.Run),
        ("--demo-art", ArtDemo.Run),
        ("--demo-hud", HudDemo.Run),
        ("--demo-world", WorldDemo.Run),
        ("--demo-scenery", SceneryDemo.Run),
        ("--demo-fx", FxDemo.Run),
        ("--demo-fever", FeverDemo.Run),
        ("--demo-characters", CharacterDemo.Run),
        ("--demo-wardrobe", WardrobeDemo.Run),
        ("--shots-screens", ScreensTour.Run),
        ("--shots-progress", ProgressTour.Run),
        ("--shots-show", ShowTour.Run),
        ("--shots", ShotTour.Run),
        ("--capture-song", Game.CaptureSong.Run),
    ];

    public static int Main(string[] args)
    {
        foreach ((string flag, Func<string[], int> run) in Tools)
        {
            if (args.Contains(flag))
                return run(args);
        }
        return Game.GameBoot.Run(args);
    }
}
