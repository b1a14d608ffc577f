using System;
using System.Collections.Generic;
using System.Threading;

namespace Lumorin.Core;

/// <summary>
/// Whether a stage can be cleared, and how forgiving its jumps are: the solver first asks for a
/// route of Perfect take-offs only, then for any route; the route found is measured tap by tap
/// (<see cref="Slack"/>) for its timing windows and the stage's difficulty figure. The search is
/// held to a state budget, so a hostile or huge stage costs bounded time and memory.
/// </summary>
public sealed class StageVerdict
{
    /// <summary>States the two searches may keep together before the answer is "too large".</summary>
    public const long DefaultMaxStates = 6_000_000;

    /// <summary>A window tighter than this (about 42 ms) either side of the beat is narrow.</summary>
    public const int NarrowTicks = 10;

    public VerdictKind Kind;

    /// <summary>The column where every route dies when the stage does not clear, else -1.</summary>
    public int DeadColumn = -1;

    /// <summary>The route found, as held ticks; empty when none clears.</summary>
    public List<int> Route = [];

    /// <summary>The route's taps with their windows; null when no route clears.</summary>
    public Slack.Result? Windows;

    public bool Clears => Kind is VerdictKind.ClearsPerfect or VerdictKind.Clears;

    /// <summary>The difficulty figure of the route's windows (see <see cref="Slack.DifficultyOf"/>), 0 without a route.</summary>
    public double Difficulty => Windows?.Difficulty ?? 0;

    public static StageVerdict Of(Level level, CancellationToken cancel) => Of(level, DefaultMaxStates, cancel);

    public static StageVerdict Of(Level level, long maxStates, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(level);
        var verdict = new StageVerdict();
        Solver.Result perfect = Solver.Solve(level, true, 0, false, maxStates, cancel);
        Solver.Result found = perfect;
        if (perfect.Clearable)
        {
            verdict.Kind = VerdictKind.ClearsPerfect;
        }
        else
        {
            long left = perfect.TooLarge ? maxStates / 2 : Math.Max(1, maxStates - perfect.States);
            found = Solver.Solve(level, false, 0, false, left, cancel);
            if (found.Clearable)
            {
                verdict.Kind = VerdictKind.Clears;
            }
            else if (found.TooLarge)
            {
                verdict.Kind = VerdictKind.TooLarge;
                return verdict;
            }
            else
            {
                verdict.Kind = VerdictKind.DoesNotClear;
                verdict.DeadColumn = found.FurthestTile;
                return verdict;
            }
        }
        verdict.Route = found.Route;
        var input = new Replay();
        input.SetInput(found.Route);
        Slack.Result windows = Slack.Measure(level, Slack.TapsOf(level, input, 0), 0, cancel);
        verdict.Windows = windows.Clears ? windows : null;
        return verdict;
    }

    /// <summary>The colour class of one take-off's window.</summary>
    public static TapWindow WindowOf(in Slack.Tap tap) =>
        !tap.OnBeat ? TapWindow.DiesOnBeat : tap.Window < NarrowTicks ? TapWindow.Narrow : TapWindow.Wide;
}
