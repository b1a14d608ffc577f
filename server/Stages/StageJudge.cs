using System.Globalization;
using Lumorin.Core;

namespace Lumorin.Server.Stages;

/// <summary>
/// Judges published stages as the editor does (<see cref="StageVerdict"/>), on a few workers at
/// once and each within a state budget and a time limit: a stage made to make the search explode
/// costs one worker a few seconds, and a flood of them waits its turn briefly and is told to come
/// back, so publishing never takes the server's cores from the boards.
/// </summary>
public sealed class StageJudge(int workers, TimeSpan wait, TimeSpan timeLimit, long maxStates)
{
    public const string DoesNotClear = "stage-does-not-clear";
    public const string DiesOnBeat = "stage-dies-on-beat";
    public const string TooComplex = "stage-too-complex";
    public const string Busy = "verdict-busy";

    private readonly SemaphoreSlim _workers = new(Math.Max(1, workers), Math.Max(1, workers));

    /// <summary>A quarter of the cores, at least one: the rest stay with the boards.</summary>
    public static int ForMachine() => Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>The verdict of a stage that may be published, or why it may not.</summary>
    public async Task<(StageVerdict? Verdict, StageRefusal? Refusal)> JudgeAsync(Level level, CancellationToken aborted)
    {
        if (!await _workers.WaitAsync(wait, aborted))
            return (null, new StageRefusal(503, Busy, "The server is busy judging stages. Try again in a moment."));
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(aborted);
            limit.CancelAfter(timeLimit);
            StageVerdict verdict;
            try
            {
                verdict = await Task.Run(() => StageVerdict.Of(level, maxStates, limit.Token), limit.Token);
            }
            catch (OperationCanceledException) when (!aborted.IsCancellationRequested)
            {
                return (null, TooLarge());
            }
            return (verdict, RefusalOf(verdict));
        }
        finally
        {
            _workers.Release();
        }
    }

    /// <summary>Null for a stage that clears with every press on its beat surviving, else the reason, with its column.</summary>
    public static StageRefusal? RefusalOf(StageVerdict verdict)
    {
        if (verdict.Kind == VerdictKind.TooLarge)
            return TooLarge();
        if (!verdict.Clears)
            return new StageRefusal(422, DoesNotClear, "The stage can't be cleared: every route dies at column " + Text(verdict.DeadColumn), verdict.DeadColumn);
        foreach (Slack.Tap tap in verdict.Windows?.Taps ?? [])
        {
            if (!tap.OnBeat)
                return new StageRefusal(422, DiesOnBeat, "A jump pressed on the beat dies at column " + Text(tap.Column), tap.Column);
        }
        return null;
    }

    private static StageRefusal TooLarge() =>
        new(422, TooComplex, "The stage has too many ways through to judge. Make it simpler and try again.");

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
