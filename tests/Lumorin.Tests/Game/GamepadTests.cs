using Lumorin.Core;
using Lumorin.Engine.Controls;
using Lumorin.Game;

namespace Lumorin.Tests.Game;

/// <summary>
/// The gamepad's bindings, driven through the engine's simulated pad state (the machines here have
/// no gamepad): which buttons jump, Start pauses, Back restarts, and the D-pad, the stick and A
/// work a screen's buttons.
/// </summary>
[Collection("Game")]
public class GamepadTests
{
    private static readonly LevelDef Flat = GameHarness.Stage("flat", new string('.', 200));

    private static GameHarness Playing()
    {
        var h = new GameHarness(Flat);
        h.Game.StartStage(0);
        h.Frames(20);
        return h;
    }

    private static void Push(GameHarness h, PadButton b)
    {
        Input.SimulatePad(b, true);
        h.Frame();
        Input.SimulatePad(b, false);
        h.Frame();
    }

    private static void Lean(GameHarness h, float x, float y)
    {
        Input.SimulateStick(x, y);
        h.Frame();
        Input.SimulateStick(0, 0);
        h.Frame();
    }

    public static TheoryData<PadButton, bool> Jumps => new()
    {
        { PadButton.FaceDown, true },
        { PadButton.FaceRight, true },
        { PadButton.FaceLeft, true },
        { PadButton.FaceUp, true },
        { PadButton.LeftShoulder, true },
        { PadButton.RightShoulder, true },
        { PadButton.LeftTrigger, false },
        { PadButton.RightTrigger, false },
        { PadButton.DpadUp, false },
        { PadButton.DpadRight, false },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void TheFaceAndShoulderButtonsJumpAndNothingElseDoes(PadButton button, bool jumps)
    {
        using GameHarness h = Playing();
        Push(h, button);
        h.Frames(3);
        Assert.Equal(LumorinGame.Mode.Playing, h.Game.CurrentMode);
        Assert.Equal(jumps, h.Game.History.Any(s => s.Event == SimEvent.Jump));
    }

    [Fact]
    public void StartPausesAndResumesAndBackRestartsFromPlayAndFromThePause()
    {
        using GameHarness h = Playing();
        Push(h, PadButton.Start);
        Assert.Equal(LumorinGame.Mode.Paused, h.Game.CurrentMode);
        Assert.True(h.Game.PauseOpen);
        Push(h, PadButton.Start);
        Assert.Equal(LumorinGame.Mode.Playing, h.Game.CurrentMode);

        h.Frames(40);
        int before = h.Game.State.Tick;
        Input.SimulatePad(PadButton.Back, true);
        h.Frame();
        Assert.True(h.Game.State.Tick < before / 2, "the attempt starts over");
        Input.SimulatePad(PadButton.Back, false);
        h.Frames(40);
        Assert.DoesNotContain(h.Game.History, s => s.Event == SimEvent.Jump);

        Push(h, PadButton.Start);
        Input.SimulatePad(PadButton.Back, true);
        h.Frame();
        Input.SimulatePad(PadButton.Back, false);
        Assert.Equal(LumorinGame.Mode.Playing, h.Game.CurrentMode);
        Assert.False(h.Game.PauseOpen);
        Assert.True(h.Game.State.Tick < 10);
    }

    [Fact]
    public void TheDpadAndTheStickMoveThePauseScreensFocusAndAPressesIt()
    {
        using GameHarness h = Playing();
        Push(h, PadButton.Start);
        // Resume, Retry, Stages, Home in a row: right, right by the stick, right, left by the
        // stick, right again; down finds nothing below and leaves the ring where it is.
        Push(h, PadButton.DpadRight);
        Lean(h, 0.9f, 0);
        Push(h, PadButton.DpadRight);
        Lean(h, -0.9f, 0);
        Push(h, PadButton.DpadRight);
        Lean(h, 0, 0.9f);
        Push(h, PadButton.FaceDown);
        Assert.Equal(LumorinGame.Mode.Title, h.Game.CurrentMode);
    }
}
