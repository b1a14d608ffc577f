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

    /// <summary>Steps from a fresh state with the input held on the given ticks until the runner stops.</summary>
    public static SimState Run(Level level, Func<int, bool> heldAt, int maxTicks = 100_000)
    {
        var s = SimState.New();
        while (!s.Dead && !s.Won && s.Tick < maxTicks)
            Sim.Step(ref s, heldAt(s.Tick + 1), level);
        return s;
    }
}
