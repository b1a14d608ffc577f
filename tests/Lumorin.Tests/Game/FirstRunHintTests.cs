/*
 * Checks the jump hint on a flat stage, where the runner can go on without input. The hint shows
 * until the first take-off, which is stored in the prefs, and a replayed run does not show it.
 */
using Lumorin.Core;
using Lumorin.Game;

namespace Lumorin.Tests.Game;

[Collection("Game")]
public class FirstRunHintTests
{
    private static readonly LevelDef Flat = GameHarness.Stage("flat", new string('.', 120));

    [Fact]
    public void TheJumpHintShowsOnAFreshProfileUntilTheFirstTakeOffThenNeverAgain()
    {
        using var h = new GameHarness(Flat);
        h.Game.StartStage(0);
        h.Frames(20);
        Assert.True(h.Game.Hud!.HintShown);
        Assert.Equal(Lumorin.Ui.Hud.JumpHintText, h.Game.Hud.Root.FindDeep("Hint")!.GetComponent<Engine.Ui.Label>()!.Text);
        h.Tap();
        h.Frames(10);
        Assert.Contains(h.Game.History, s => s.Event == SimEvent.Jump);
        Assert.False(h.Game.Hud.HintShown);

        // Kept on disk: a restarted game does not show it again.
        Engine.Storage.Prefs.Reopen();
        h.Game.StartStage(0);
        h.Frames(5);
        Assert.False(h.Game.Hud!.HintShown);
    }

    [Fact]
    public void ARecordedRunNeverShowsTheHint()
    {
        using var h = new GameHarness(Flat);
        // The replay is set before the stage starts and holds no input. The profile has no jump
        // yet, so only the replay can be what keeps the hint away.
        h.Game.SetAutoReplay(new Replay());
        h.Game.StartStage(0);
        h.Frames(5);
        Assert.False(h.Game.Hud!.HintShown);
    }
}
