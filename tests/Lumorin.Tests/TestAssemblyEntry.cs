namespace Lumorin.Tests;

/// <summary>This test assembly started again as a child process, to run one window test (see <see cref="ChildTestHost"/>).</summary>
public static class TestAssemblyEntry
{
    public static int Main(string[] args)
    {
        if (ChildTestHost.TryRun(args, out int code))
            return code;
        Console.Error.WriteLine("Lumorin.Tests: run through dotnet test");
        return 64;
    }
}
