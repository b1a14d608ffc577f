namespace Lumorin.Testing;

/// <summary>The dotnet host running these tests, to start a test assembly again as a program.</summary>
public static class DotnetHost
{
    public static string Path
    {
        get
        {
            string? self = Environment.ProcessPath;
            if (self != null && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet")
                return self;
            return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        }
    }
}
