namespace Lumorin;

public static class Program
{
    public static int Main(string[] args)
    {
        // Developer demos are reached by a flag; everything else starts the game.
        if (args.Length > 0 && args[0] == "--demo-audio")
            return Art.AudioDemo.Run(args);
        if (args.Contains("--demo-ui"))
            return Ui.UiDemo.Run(args);
        Console.Error.WriteLine("Lumorin: the game window is not built yet");
        return 1;
    }
}
