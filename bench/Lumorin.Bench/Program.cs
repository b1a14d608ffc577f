using BenchmarkDotNet.Running;

namespace Lumorin.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Lumorin.Bench -- --filter '*Sim*'
    public static void Main(string[] args)
    {
        // The start-up benchmark's reference window runs as a process of its own.
        if (args is [Game.BareFirstFrame.Flag, var w, var h])
        {
            Environment.Exit(Game.BareFirstFrame.Run(int.Parse(w, System.Globalization.CultureInfo.InvariantCulture), int.Parse(h, System.Globalization.CultureInfo.InvariantCulture)));
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
