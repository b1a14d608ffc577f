/*
 * Steps a GameLoop without a window and checks what a game sees in each frame: the order of
 * callbacks, the time, input edges and the UI's claim on a press. Simulated input is queued first
 * and takes effect in the next Step. Window.SizeFromArgs is tested here as well.
 */
using System.Numerics;
using Lumorin.Engine.Controls;
using Lumorin.Engine.World;

namespace Lumorin.Engine.Tests;

/// <summary>
/// Input and Window are static, so sharing a collection keeps these tests from running at the same
/// time as others that use them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameLoopTests
{
    /// <summary>
    /// Stands in for a game object: it logs the input it sees in Update, so each entry proves that
    /// an event reached the world in that frame.
    /// </summary>
    private sealed class Jumper : Component
    {
        public readonly List<string> Seen = [];

        protected override void Update(float dt)
        {
            if (Input.PointerDownForGame)
                Seen.Add("jump");
            if (Input.Down(Key.Space))
                Seen.Add("space");
            if (Input.TypedText.Length > 0)
                Seen.Add("typed " + Input.TypedText);
        }
    }

    [Fact]
    public void StepsWithoutAWindowWithExplicitDeltas()
    {
        Assert.False(Window.IsOpen);
        Input.Reset();
        var loop = new GameLoop();
        var journal = new List<string>();
        loop.Scene.AddEarlyUpdate(dt => journal.Add("early " + dt));
        loop.Routines.Start(Count(journal));
        loop.Scene.AddLateUpdate(_ => journal.Add("late"));

        loop.Step(0.25f);
        loop.Step(0.5f);

        // Starting the routine logs nothing by itself; its first part runs inside the first Step,
        // after the early callback. Each later Step resumes it once, before the late callback.
        Assert.Equal(["early 0.25", "routine 0", "late", "early 0.5", "routine 1", "late"], journal);
        // 0.25 and 0.5 are exact in binary, so they print cleanly in the journal and add up to
        // 0.75.
        Assert.Equal(0.75, loop.Time, 6);
        Assert.Equal(2, loop.FrameCount);
        Assert.Equal(0, loop.LastDrawnCount);
    }

    /// <summary>
    /// Endless on purpose: each yield hands control back until the next frame, so the number logged
    /// equals the frames already run.
    /// </summary>
    private static System.Collections.IEnumerator Count(List<string> journal)
    {
        for (var i = 0; ; i++)
        {
            journal.Add("routine " + i);
            yield return null;
        }
    }

    [Fact]
    public void InputEdgesAndTheUiClaimReachTheGameFrameByFrame()
    {
        Input.Reset();
        var loop = new GameLoop();
        var jumper = loop.Scene.Create("Player").Add<Jumper>();
        var claimNext = false;
        // The UI's pointer pass runs before the world; a press on a button is claimed there.
        loop.Scene.AddEarlyUpdate(_ =>
        {
            if (claimNext && Input.PointerDown)
                Input.PointerClaimed = true;
        });

        Input.SimulatePointer(new Vector2(10, 20), held: true);
        loop.Step(1 / 60f); // press
        Assert.True(Input.PointerHeld);
        Assert.Equal(new Vector2(10, 20), Input.PointerPosition);
        loop.Step(1 / 60f); // still held: no new press
        Input.SimulatePointer(new Vector2(10, 20), held: false);
        loop.Step(1 / 60f);
        Assert.True(Input.PointerUp);

        claimNext = true;
        Input.SimulatePointer(new Vector2(5, 5), held: true);
        loop.Step(1 / 60f); // claimed by the UI: never a jump
        // The press itself stays visible to all; the claim hides it from PointerDownForGame, so
        // Jumper logs nothing here.
        Assert.True(Input.PointerDown);
        Input.SimulatePointer(new Vector2(5, 5), held: false);
        loop.Step(1 / 60f);
        Assert.False(Input.PointerClaimed); // cleared every frame

        Input.SimulateKey(Key.Space, true);
        Input.SimulateTyping("ab");
        loop.Step(1 / 60f);
        Input.SimulateKey(Key.Space, false);
        loop.Step(1 / 60f);
        // Typed text lasts for one frame, so the second step must find it empty.
        Assert.Equal("", Input.TypedText);

        // A tap shorter than a frame still counts.
        Input.SimulatePointer(Vector2.Zero, true);
        Input.SimulatePointer(Vector2.Zero, false);
        claimNext = false;
        loop.Step(1 / 60f);

        // Five pointer, key and typing events leave four entries: the first press, the key, the
        // text and the short tap. The held frame and the claimed press add none.
        Assert.Equal(["jump", "space", "typed ab", "jump"], jumper.Seen);
        Input.Reset();
    }

    /// <summary>
    /// The size may follow other arguments and use either case of x. A missing, unreadable or very
    /// small size such as 10x10 falls back to 1280x720.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--window", "1920x1080" }, 1920, 1080)]
    [InlineData(new[] { "--demo-art", "--window", "800X450" }, 800, 450)]
    [InlineData(new string[0], 1280, 720)]
    [InlineData(new[] { "--window" }, 1280, 720)]
    [InlineData(new[] { "--window", "huge" }, 1280, 720)]
    [InlineData(new[] { "--window", "10x10" }, 1280, 720)]
    public void WindowSizeComesFromTheCommandLine(string[] args, int w, int h) =>
        Assert.Equal((w, h), Window.SizeFromArgs(args));
}
