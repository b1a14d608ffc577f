using Lumorin.Core;

namespace Lumorin.Cli;

/// <summary>Compiles a stage file the way the game and the server do.</summary>
public static class StageLoader
{
    public static Level Load(string path)
    {
        string json = InputText.Read(path, "stage file");
        try
        {
            return new Level(StageFile.Parse(json));
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            throw new InputException(e.Message);
        }
    }
}
