namespace Lumorin;

public static class Program
{
    // Developer demos, each reached by its flag; everything else starts the game.
    private static readonly (string Flag, Func<string[], int> Run)[] Demos =
    [
        ("--demo-audio", Art.AudioDemo.Run),
        ("--demo-ui", Ui.UiDemo.Run),
        ("--demo-art", Art.ArtDemo.Run),
        ("--demo-hud", Ui.HudDemo.Run),
        ("--demo-world", Art.WorldDemo.Run),
        ("--demo-scenery", Art.SceneryDemo.Run),
        ("--demo-fx", Art.FxDemo.Run),
        ("--demo-fever", Art.FeverDemo.Run),
        ("--demo-characters", Art.CharacterDemo.Run),
        ("--demo-wardrobe", Art.WardrobeDemo.Run),
    ];

    public static int Main(string[] args)
    {
        foreach ((string flag, Func<string[], int> run) in Demos)
        {
            if (args.Contains(flag))
                return run(args);
        }
        if (args.Contains("--shots-screens"))
            return Game.ScreensTour.Run(args);
        if (args.Contains("--shots-show"))
            return Game.ShowTour.Run(args);
        if (args.Contains("--shots"))
            return Game.ShotTour.Run(args);
        return Game.GameBoot.Run(args);
    }
}
