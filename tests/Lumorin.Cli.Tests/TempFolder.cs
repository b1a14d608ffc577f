namespace Lumorin.Cli.Tests;

/// <summary>A fresh folder for files handed to the tool, removed with the test class.</summary>
public sealed class TempFolder : IDisposable
{
    public readonly string Path = Directory.CreateTempSubdirectory("lumorin-cli-tests.").FullName;

    public string Write(string name, string text)
    {
        string file = System.IO.Path.Combine(Path, name);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose() => Directory.Delete(Path, true);
}
