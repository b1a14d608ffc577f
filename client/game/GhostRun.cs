using Lumorin.Core;

namespace Lumorin.Game;

/// <summary>
/// A stored run replayed through the simulation once, up front: its state and score after every
/// tick, so the ghost view and the HUD's gap only look them up.
/// </summary>
public sealed class GhostRun
{
    public string Name = "";
    public string Character = "bix";

    /// <summary>Entry t: the state after tick t; entry 0 the start state.</summary>
    public SimState[] States = [];

    /// <summary>The score after tick t; as long as <see cref="States"/>.</summary>
    public int[] ScoreAt = [];

    /// <summary>The run itself, for the clear's comparison with the run that raced it.</summary>
    public Replay? Replay;

    public int Score => ScoreAt.Length == 0 ? 0 : ScoreAt[^1];

    public int LastTick => States.Length - 1;

    public SimState At(int tick) => States[Math.Clamp(tick, 0, LastTick)];

    public int ScoreAtTick(int tick) => ScoreAt.Length == 0 ? 0 : ScoreAt[Math.Clamp(tick, 0, LastTick)];

    /// <summary>
    /// The ghost of a replay text on this level; none when it does not decode, was made under
    /// other rules, belongs to another stage or layout, or does not reach the end.
    /// </summary>
    public static GhostRun? Build(Level level, string? text, string name)
    {
        Replay replay;
        try
        {
            replay = Replay.Decode(text);
        }
        catch (FormatException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            return null;
        }
        if (replay.Sim != Replay.SimVersion || replay.StageId != (level.Def.Id ?? "") || replay.StageHash != Replay.LevelHash(level.Def))
            return null;

        int capacity = (int)(level.Duration * 240) + 1200;
        var states = new List<SimState>(capacity + 1) { SimState.New() };
        var scores = new List<int>(capacity + 1) { 0 };
        var score = new RhythmScore();
        SimState s = SimState.New();
        while (!s.Dead && !s.Won && s.Tick < capacity)
        {
            Sim.Step(ref s, replay.HeldAt(s.Tick + 1), level);
            score.TryAdd(level, s, out _, out _);
            states.Add(s);
            scores.Add(score.Score);
        }
        if (!s.Won)
            return null;
        return new GhostRun
        {
            Name = name,
            Character = replay.Character,
            States = [.. states],
            ScoreAt = [.. scores],
            Replay = replay,
        };
    }
}
