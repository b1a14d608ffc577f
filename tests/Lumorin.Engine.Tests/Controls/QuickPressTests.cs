using System.Numerics;
using Lumorin.Engine.Controls;
using Lumorin.Testing;
using Raylib_cs;

namespace Lumorin.Engine.Tests.Controls;

/// <summary>
/// Keys and clicks pressed and released between two frames of a real window, injected through
/// the X server: every one counts once, never twice, never not at all.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuickPressTests
{
    private const uint Space = 0x20;

    [WindowFact]
    public void PressesBetweenTwoFramesAreNeverLostNorDoubled()
    {
        Input.Reset();
        Window.Open(640, 360, "Lumorin input");
        try
        {
            var loop = new GameLoop();
            using var x = new XTest();
            Vector2 at = Raylib.GetWindowPosition();
            x.MovePointer((int)at.X + 320, (int)at.Y + 180);
            Frames(loop, 6, () => false);

            var keys = 0;
            for (var i = 0; i < 12; i++)
            {
                x.TapKey(Space);
                keys += Frames(loop, 4, () => Input.Down(Key.Space));
            }
            Assert.Equal(12, keys);
            Assert.False(Input.Held(Key.Space));

            int downs = 0, ups = 0;
            for (var i = 0; i < 6; i++)
            {
                x.Click();
                // Pressed and released in one frame: a button under it gets its click.
                downs += Frames(loop, 4, () =>
                {
                    ups += Input.PointerUp ? 1 : 0;
                    return Input.PointerDown;
                });
                Assert.InRange(Input.PointerPosition.X, 318, 322);
            }
            Assert.Equal((6, 6), (downs, ups));
            Assert.False(Input.PointerHeld);

            // A held click is still one press and one release.
            x.Button(true);
            int heldDowns = Frames(loop, 4, () => Input.PointerDown);
            Assert.True(Input.PointerHeld);
            x.Button(false);
            int heldUps = Frames(loop, 4, () => Input.PointerUp);
            Assert.Equal((1, 1), (heldDowns, heldUps));
        }
        finally
        {
            Window.Close();
            Input.Reset();
        }
    }

    /// <summary>Steps frames, counting those where the condition held.</summary>
    private static int Frames(GameLoop loop, int n, Func<bool> counts)
    {
        var seen = 0;
        for (var i = 0; i < n; i++)
        {
            loop.Step(1 / 60f);
            if (counts())
                seen++;
        }
        return seen;
    }
}
