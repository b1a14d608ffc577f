namespace Lumorin.Cli;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: lumorin-cli (check|trace|solve|verify|replay) ...");
        return 64;
    }
}
