using BenchmarkDotNet.Running;

namespace Lumorin.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Lumorin.Bench -- --filter '*Sim*'
    public static void Main(string[] args) =>
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
