using Lumorin.Core;

namespace Lumorin.Server.Tests.Infra;

/// <summary>
/// The stages the test servers rank: the game's built-in ones and a short board stage with three
/// spikes, whose take-offs can be shifted a little to give clears of many different scores.
/// </summary>
public static class TestStages
{
    public const string BoardId = "t-board";

    private static readonly Lazy<string> FolderOnce = new(Make);

    public static string Folder() => FolderOnce.Value;

    public static readonly LevelDef Board = new()
    {
        Id = BoardId,
        Name = "Test board",
        Bpm = 120,
        TilesPerBeat = 4,
        Segments = ["................", "....^...........", "........^.......", "....^...........", "................"],
    };

    private static string Make()
    {
        string dir = Directory.CreateTempSubdirectory("lumorin-stages-").FullName;
        foreach (string f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Levels"), "*.json"))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(dir, "t-board.json"), StageFile.Write(Board));
        return dir;
    }

    public static string BuiltIn(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Levels", file));
}
