/*
 * Plays one small stage through the real controller and checks whether the clear screen offers a
 * comparison with the ghost. Clear starts the stage, hands the controller a replay to play as
 * input, and lets Until step frames until the clear screen opens. Route wraps the solver's
 * take-off ticks in such a replay, so a test can shift one tick and know what must change in the
 * comparison. The ghost kind and the practice switch are static settings, set by the tests before
 * the clears they should affect.
 */
using Lumorin.Core;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Ui;
using static Lumorin.Tests.Ui.ScreenTaps;

namespace Lumorin.Tests.Game;

/// <summary>The clear's Compare view through the real controller: a run against the "My best" ghost it raced.</summary>
[Collection("Game")]
public class GhostCompareGameTests
{
    private static readonly LevelDef Stage = GameHarness.Stage("spiky", "..........^......^.......^..........");

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds steps nothing. The
    /// limit of 60 * 60 frames turns a run that never ends into a failed test instead of a hang.
    /// </summary>
    private static void Until(GameHarness h, Func<bool> done, int frames = 60 * 60)
    {
        for (int i = 0; i < frames && !done(); i++)
            h.Frame();
        Assert.True(done());
    }

    private static void Clear(GameHarness h, Replay route)
    {
        h.Game.StartStage(0);
        h.Game.SetAutoReplay(route);
        // Because Until looks before it steps, a second Clear relies on StartStage having closed
        // the previous clear screen. Otherwise the new run would count as finished at once.
        Until(h, () => h.Game.ClearOpen != null);
    }

    private static Replay Route(IEnumerable<int> held)
    {
        var r = new Replay();
        r.SetInput(held);
        return r;
    }

    [Fact]
    public void AClearAgainstTheGhostItRacedOpensTheComparisonAndBackReturnsToTheResults()
    {
        using var h = new GameHarness(Stage);
        Settings.Practice = false;
        Ghosts.Kind = GhostKind.MyBest;
        h.Frame();
        List<int> onBeat = Solver.Solve(new Level(Stage), false, 0, true).Route;
        // The first clear has no ghost to race yet, and becomes it.
        Clear(h, Route(onBeat));
        Assert.Null(h.Game.ClearOpen!.Root.FindDeep("Compare"));

        // The second leaves the second take-off 12 ticks (50 ms) late.
        List<int> late = [.. onBeat];
        late[1] += 12;
        Clear(h, Route(late));
        ClearScreen clear = h.Game.ClearOpen!;
        Assert.Equal("vs My best", Text(clear.Root.FindDeep("CompareWith")!));
        clear.Root.FindDeep("Compare")!.GetComponent<Button>()!.OnClick!();

        CompareScreen compare = Assert.IsType<CompareScreen>(h.Game.Screens.Top);
        Assert.False(clear.Root.Active);
        // Only one take-off was moved, so exactly one row may be lost.
        GhostDiff.Row lost = Assert.Single(compare.Losses);
        // The row puts four characters before the loss text, which the slice cuts off.
        Assert.Equal(GhostDiff.LossText(lost), Text(compare.Root.FindDeep("Loss1")!)[4..]);
        Assert.StartsWith("\u2212", Text(compare.Root.FindDeep("Loss1")!)[4..]);
        Assert.EndsWith(" at tile " + lost.Tile + ": Great instead of Perfect", GhostDiff.LossText(lost));
        Assert.Equal(CompareScreen.Summary("spiky", "My best", GhostDiff.Compare(h.Game.Level, h.Game.BuildReplay(), h.Game.Targets.Ghost!.Replay!)),
            Text(compare.Root.FindDeep("Summary")!));
        // Delta is negative for a loss, so it is negated here. The invariant culture fixes the
        // thousands separator whatever the machine's locale.
        Assert.EndsWith((-lost.Delta).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " behind", Text(compare.Root.FindDeep("Summary")!));

        // The clear screen was only deactivated under the comparison, so going back must show the
        // same instance again.
        Assert.True(h.Game.Screens.Back());
        Assert.Same(clear, h.Game.Screens.Top);
        Assert.True(clear.Root.Active);
    }

    [Fact]
    public void WithoutAGhostOrInPracticeTheResultsOfferNoComparison()
    {
        using var h = new GameHarness(Stage);
        h.Frame();
        Replay route = Route(Solver.Solve(new Level(Stage), false, 0, true).Route);
        Ghosts.Kind = GhostKind.Off;
        // Cleared twice so that a run already exists the second time: the missing button then
        // comes from the ghost being off.
        Clear(h, route);
        Clear(h, route);
        Assert.Null(h.Game.ClearOpen!.Root.FindDeep("Compare"));

        Ghosts.Kind = GhostKind.MyBest;
        Settings.Practice = true;
        Clear(h, route);
        Assert.True(h.Game.ClearOpen!.IsPractice);
        Assert.Null(h.Game.ClearOpen!.Root.FindDeep("Compare"));
    }
}
