using Lumorin.Core;
using Lumorin.Engine;

namespace Lumorin.Editor;

/// <summary>
/// Judges the draft on a worker thread: each new request cancels the one before it, and only the
/// answer to the latest request is handed over, on the main thread when it asks.
/// </summary>
public sealed class VerdictWorker : IDisposable
{
    private readonly long _maxStates;
    private CancellationTokenSource? _cancel;
    private Task<Answer>? _task;
    private int _asked;

    public VerdictWorker(long maxStates = StageVerdict.DefaultMaxStates) => _maxStates = maxStates;

    /// <summary>What a request came to: the verdict, or why the stage could not even be judged.</summary>
    public sealed record Answer(int Revision, StageVerdict? Verdict, string? Refusal);

    public bool Busy => _task is { IsCompleted: false };

    /// <summary>Starts judging one state of the draft; the def must not change afterwards (hand a fresh one).</summary>
    public void Request(LevelDef def, int revision)
    {
        ArgumentNullException.ThrowIfNull(def);
        _cancel?.Cancel();
        _cancel?.Dispose();
        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        _asked = revision;
        long maxStates = _maxStates;
        _task = Task.Run(() => Judge(def, revision, maxStates, cancel.Token), cancel.Token);
    }

    /// <summary>The latest request's answer once it is there; older answers are dropped.</summary>
    public bool TryTake(out Answer answer)
    {
        answer = null!;
        if (_task is not { IsCompleted: true } task)
            return false;
        _task = null;
        if (task.IsFaulted)
            Log.Error("the stage's verdict failed: " + task.Exception!.GetBaseException().Message);
        if (!task.IsCompletedSuccessfully || task.Result.Revision != _asked)
            return false;
        answer = task.Result;
        return true;
    }

    public static Answer Judge(LevelDef def, int revision, long maxStates, CancellationToken cancel)
    {
        string? refusal = StageCheck.Refusal(def, out Level? level);
        if (refusal != null)
            return new Answer(revision, null, refusal);
        return new Answer(revision, StageVerdict.Of(level!, maxStates, cancel), null);
    }

    public void Dispose()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        _task = null;
    }
}
