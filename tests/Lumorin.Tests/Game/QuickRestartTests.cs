using Lumorin.Core;
using Lumorin.Engine.Controls;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Ui;

namespace Lumorin.Tests.Game;

/// <summary>The restart key through the real controller without a window: from where, in which modes, and when it is deaf.</summary>
[Collection("Game")]
public class QuickRestartTests
{
    private static readonly LevelDef Long = GameHarness.Stage("long", new string('.', 200));

    private static void Press(GameHarness h, Key key, bool shift = false)
    {
        Input.SimulateKey(Key.Shift, shift);
        Input.SimulateKey(key, true);
        h.Frame();
        Input.SimulateKey(key, false);
        Input.SimulateKey(Key.Shift, false);
        h.Frame();
    }

    /// <summary>A run past its first automatic checkpoint (25 %), paused or not.</summary>
    private static GameHarness PastACheckpoint(bool practice, bool paused)
    {
        var h = new GameHarness(Long);
        Settings.Practice = practice;
        h.Game.StartStage(0);
        for (int i = 0; i < 60 * 60 && h.Game.State.Percent(h.Game.Level) < 35; i++)
            h.Frame();
        Assert.Equal(1, h.Game.Run.Checkpoints.Count);
        if (paused)
            h.Game.Pause();
        return h;
    }

    [Theory]
    [InlineData(false, false, false, false)] // R in play: a new attempt from the start, the checkpoints gone
    [InlineData(false, true, false, false)] // R on the pause screen
    [InlineData(false, false, true, false)] // Shift+R outside practice is the same
    [InlineData(true, false, false, true)] // R in practice: from the last checkpoint, which stays
    [InlineData(true, true, false, true)]
    [InlineData(true, false, true, false)] // Shift+R in practice: from the start
    public void RestartsAtOnceFromTheStartOrInPracticeFromTheLastCheckpoint(bool practice, bool paused, bool shift, bool fromCheckpoint)
    {
        using GameHarness h = PastACheckpoint(practice, paused);
        int checkpointTick = h.Game.Run.Checkpoints.Last.Tick;
        Press(h, Key.R, shift);
        Assert.Equal(LumorinGame.Mode.Playing, h.Game.CurrentMode);
        Assert.False(h.Game.PauseOpen);
        Assert.Equal(2, h.Game.Attempt);
        if (fromCheckpoint)
        {
            Assert.Equal(1, h.Game.Run.Checkpoints.Count);
            Assert.True(h.Game.Run.InRunUp);
            Assert.InRange(h.Game.State.Tick, Checkpoints.RunUpStart(checkpointTick), Checkpoints.RunUpStart(checkpointTick) + 10);
        }
        else
        {
            Assert.Equal(0, h.Game.Run.Checkpoints.Count);
            Assert.InRange(h.Game.State.Tick, 0, 10);
            Assert.Equal(h.Game.State.Tick + 1, h.Game.History.Count);
        }
        // The attempt goes on from there, and a death later continues from a checkpoint of this attempt only.
        h.Frames(60);
        Assert.Equal(LumorinGame.Mode.Playing, h.Game.CurrentMode);
    }

    [Fact]
    public void TheRestartKeyIsThePlayersAndIsDeafInMenusAndWhileATextFieldHasTheKeys()
    {
        using GameHarness h = PastACheckpoint(practice: false, paused: false);
        Assert.Null(h.Game.Keys.Bind(KeyBindings.RestartSlot, Key.K));
        Press(h, Key.R);
        Assert.Equal(1, h.Game.Attempt);
        Press(h, Key.K);
        Assert.Equal(2, h.Game.Attempt);

        var field = UiKit.Image("Field", h.Game.Screens.Root, System.Numerics.Vector4.One).Node.AddComponent(new InputField());
        h.Game.Screens.Root.System!.SetFocus(field);
        Press(h, Key.K);
        Assert.Equal(2, h.Game.Attempt);
        h.Game.Screens.Root.System!.SetFocus(null);
        field.Node.Destroy();

        h.Game.ShowSettings();
        Press(h, Key.K);
        Assert.Equal(LumorinGame.Mode.Settings, h.Game.CurrentMode);
    }

    [Fact]
    public void PracticeCheckpointsArePlacedAndTakenBackFromTheirKeys()
    {
        using var h = new GameHarness(Long);
        Settings.Practice = true;
        h.Game.StartStage(0);
        h.Frames(90);
        Press(h, Key.C);
        Assert.Equal(1, h.Game.Run.Checkpoints.Count);
        Press(h, Key.X);
        Assert.Equal(0, h.Game.Run.Checkpoints.Count);
        // Outside practice the same key places nothing.
        Settings.Practice = false;
        h.Game.StartStage(0);
        h.Frames(90);
        Press(h, Key.C);
        Assert.Equal(0, h.Game.Run.Checkpoints.Count);
    }
}
