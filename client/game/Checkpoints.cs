using Lumorin.Core;

namespace Lumorin.Game;

/// <summary>
/// The checkpoints of one stage start: saved states, oldest first, each with the score as it stood
/// there, a request waiting for the next landing, and the progress at which the next automatic one
/// is due. They outlive deaths and are dropped when the stage is started again.
/// </summary>
public sealed class Checkpoints
{
    /// <summary>Automatic checkpoints every quarter of the stage, up to three quarters.</summary>
    public const int AutoEvery = 25;

    public const int LastAuto = 75;

    /// <summary>A continue rewinds this far before the checkpoint and replays the way in (2 s).</summary>
    public const int RunUpTicks = 480;

    private readonly List<SimState> _checkpoints = [];
    private readonly List<RhythmScore> _cpScores = [];
    private bool _cpPending;
    private int _nextAuto = AutoEvery;

    public int Count => _checkpoints.Count;
    public bool Pending => _cpPending;

    /// <summary>Progress at which the next automatic checkpoint is due; above 75 when none is left.</summary>
    public int NextAuto => _nextAuto;

    public IReadOnlyList<SimState> States => _checkpoints;

    public SimState Last => _checkpoints[^1];

    public RhythmScore LastScore => _cpScores[^1];

    /// <summary>A new attempt from tick 0: the first automatic checkpoint is due at 25 %.</summary>
    public void StartAttempt()
    {
        _nextAuto = AutoEvery;
        _cpPending = false;
    }

    public void Clear()
    {
        _checkpoints.Clear();
        _cpScores.Clear();
        _cpPending = false;
    }

    public void Request() => _cpPending = true;

    public void CancelRequest() => _cpPending = false;

    /// <summary>Whether a grounded, live step at <paramref name="percent"/> saves a checkpoint; moves the automatic mark on.</summary>
    public bool Due(int percent)
    {
        bool due = _cpPending;
        if (_nextAuto <= LastAuto && percent >= _nextAuto)
        {
            _nextAuto += AutoEvery;
            due = true;
        }
        return due;
    }

    /// <summary>Saves the state and a copy of the score; false when the last one has the same tick.</summary>
    public bool Save(in SimState s, RhythmScore score)
    {
        _cpPending = false;
        if (_checkpoints.Count > 0 && _checkpoints[^1].Tick == s.Tick)
            return false;
        _checkpoints.Add(s);
        _cpScores.Add(score.Snapshot());
        return true;
    }

    public void RemoveLast()
    {
        _checkpoints.RemoveAt(_checkpoints.Count - 1);
        _cpScores.RemoveAt(_cpScores.Count - 1);
    }

    /// <summary>After a continue from a checkpoint at <paramref name="percent"/>: the next quarter above it.</summary>
    public void ContinuedAt(int percent)
    {
        _cpPending = false;
        _nextAuto = percent / AutoEvery * AutoEvery + AutoEvery;
    }

    /// <summary>The history index a continue from a checkpoint at this tick starts from.</summary>
    public static int RunUpStart(int checkpointTick) => Math.Max(0, checkpointTick - RunUpTicks);
}
