using Lumorin.Core;

namespace Lumorin.Core.Tests;

/// <summary>Small stages built in code: bpm 120, 4 tiles a beat, jumpBeats 1 unless changed.</summary>
internal static class Stages
{
    public static LevelDef Def(params string[] segments) => new() { Id = "t", Segments = segments };

    public static Level Make(params string[] segments) => new(Def(segments));

    public static Level Make(Action<LevelDef> tweak, params string[] segments)
    {
        LevelDef def = Def(segments);
        tweak(def);
        return new Level(def);
    }

    /// <summary>The game's own stage files, by file name.</summary>
    public static TheoryData<string> BuiltInNames()
    {
        var names = new TheoryData<string>();
        foreach (string f in Directory.GetFiles(LevelsFolder(), "*.json").Order(StringComparer.Ordinal))
            names.Add(Path.GetFileName(f));
        return names;
    }

    public static LevelDef BuiltIn(string name) => StageFile.Parse(File.ReadAllText(Path.Combine(LevelsFolder(), name)));

    private static string LevelsFolder()
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Lumorin.sln")))
            dir = Path.GetDirectoryName(dir) ?? throw new DirectoryNotFoundException("solution folder");
        return Path.Combine(dir, "client", "Resources", "Levels");
    }

    /// <summary>Steps from a fresh state with the input held on the given ticks until the runner stops.</summary>
    public static SimState Run(Level level, Func<int, bool> heldAt, int maxTicks = 100_000)
    {
        var s = SimState.New();
        while (!s.Dead && !s.Won && s.Tick < maxTicks)
            Sim.Step(ref s, heldAt(s.Tick + 1), level);
        return s;
    }
}
