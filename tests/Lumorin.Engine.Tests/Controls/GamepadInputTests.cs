using Lumorin.Engine.Controls;

namespace Lumorin.Engine.Tests.Controls;

/// <summary>
/// Gamepads through the engine's input state, fed by the simulated pad (no machine here has a
/// gamepad): buttons and the left stick as edges of their own, the stick with its two thresholds.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GamepadInputTests
{
    [Fact]
    public void APadButtonIsPressedOnceHeldAndReleasedAsAnEdgeOfItsOwn()
    {
        Input.Reset();
        try
        {
            Input.SimulatePad(PadButton.FaceDown, true);
            Input.BeginFrame();
            Assert.True(Input.PadDown(PadButton.FaceDown) && Input.PadHeld(PadButton.FaceDown));
            Assert.Equal([new InputEdge(InputKind.Pad, (int)PadButton.FaceDown, true, 0)], Input.Edges.ToArray());
            Input.BeginFrame();
            Assert.False(Input.PadDown(PadButton.FaceDown));
            Assert.True(Input.PadHeld(PadButton.FaceDown));
            Assert.Empty(Input.Edges.ToArray());
            Input.SimulatePad(PadButton.FaceDown, false);
            Input.BeginFrame();
            Assert.False(Input.PadHeld(PadButton.FaceDown));
            Assert.Equal([new InputEdge(InputKind.Pad, (int)PadButton.FaceDown, false, 0)], Input.Edges.ToArray());

            // Down and up between two frames: still a press, and its release.
            Input.SimulatePad(PadButton.Start, true);
            Input.SimulatePad(PadButton.Start, false);
            Input.BeginFrame();
            Assert.True(Input.PadDown(PadButton.Start));
            Assert.False(Input.PadHeld(PadButton.Start));
            Assert.Equal(2, Input.Edges.Length);
        }
        finally
        {
            Input.Reset();
        }
    }

    [Fact]
    public void TheStickPressesPastItsOnThresholdAndLetsGoOnlyBelowItsOffThreshold()
    {
        Input.Reset();
        try
        {
            // x, then whether StickRight went down and whether it is held, frame by frame.
            (float X, bool Down, bool Held)[] steps =
            [
                (0.5f, false, false),   // between the thresholds, from rest: nothing
                (0.7f, true, true),
                (0.5f, false, true),    // resting near the edge stays one push
                (0.7f, false, true),
                (0.2f, false, false),
                (0.9f, true, true),
                (-0.9f, false, false),  // straight across: right lets go, left goes down
            ];
            foreach ((float x, bool down, bool held) in steps)
            {
                Input.SimulateStick(x, 0);
                Input.BeginFrame();
                Assert.Equal((down, held), (Input.PadDown(PadButton.StickRight), Input.PadHeld(PadButton.StickRight)));
            }
            Assert.True(Input.PadDown(PadButton.StickLeft));
            Input.SimulateStick(0, 0.8f);
            Input.BeginFrame();
            Assert.True(Input.PadDown(PadButton.StickDown));
            Assert.False(Input.PadHeld(PadButton.StickUp));
        }
        finally
        {
            Input.Reset();
        }
    }
}
