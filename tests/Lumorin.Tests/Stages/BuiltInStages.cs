using Lumorin.Core;

namespace Lumorin.Tests.Stages;

/// <summary>The stage files shipped with the game, read from the copy next to the test assembly.</summary>
public static class BuiltInStages
{
    public static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Resources");

    public static readonly IReadOnlyList<(string File, LevelDef Def)> All = Directory
        .GetFiles(Path.Combine(Folder, "Levels"), "*.json")
        .OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal)
        .Select(p => (Path.GetFileName(p), StageFile.Parse(File.ReadAllText(p))))
        .ToList();

    public static TheoryData<int> Indexes()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < All.Count; i++)
            data.Add(i);
        return data;
    }
}
