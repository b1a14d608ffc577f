using System.Diagnostics;
using System.Numerics;
using Lumorin.Engine.Controls;
using Lumorin.Testing;
using Raylib_cs;

namespace Lumorin.Engine.Tests.Controls;

/// <summary>
/// Keys and clicks injected through the X server reach the frame as edges: with the raw reader,
/// each carries the moment it arrived, inside the span its injection took; with the poll, none.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TimedEdgeTests
{
    private const uint Space = 0x20;
    private const uint LetterW = 0x77;

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void PressesAndReleasesArriveInOrderTimedOnlyByTheRawReader(bool raw)
    {
        if (!raw)
            Environment.SetEnvironmentVariable("LUMORIN_INPUT", "poll");
        Input.Reset();
        Window.Open(640, 360, "Lumorin input");
        try
        {
            Assert.Equal(raw, Input.TimedAtArrival);
            Assert.Equal(raw ? "presses are timed as they arrive (raw X input)" : "presses are read once a frame (LUMORIN_INPUT is poll)", Input.PressTiming);
            var loop = new GameLoop();
            using var x = new XTest();
            Vector2 at = Raylib.GetWindowPosition();
            x.MovePointer((int)at.X + 320, (int)at.Y + 180);
            for (int i = 0; i < 10; i++)
                loop.Step(1 / 60f);

            var seen = new List<InputEdge>();
            long before = Stopwatch.GetTimestamp();
            x.Key(Space, true);
            long pressed = Stopwatch.GetTimestamp();
            Thread.Sleep(30);
            x.Key(LetterW, true);
            x.Key(LetterW, false);
            x.Key(Space, false);
            x.Button(true);
            Steps(loop, seen);
            x.Button(false);
            long after = Stopwatch.GetTimestamp();
            Steps(loop, seen);

            string[] expected = ["Key Space down", "Key W down", "Key W up", "Key Space up", "Pointer down", "Pointer up"];
            string Name(InputEdge e) => e.Kind + (e.IsPointer ? "" : " " + (Key)e.Code) + (e.Down ? " down" : " up");
            if (raw)
            {
                Assert.Equal(expected, seen.Select(Name));
                Assert.All(seen, e => Assert.InRange(e.Stamp, before, after + Stopwatch.Frequency / 100));
                // The first press is stamped when it came, not when a frame found it 30 ms later.
                Assert.InRange(seen[0].Stamp, before, pressed + Stopwatch.Frequency / 100);
                Assert.True(seen[1].Stamp - seen[0].Stamp > Stopwatch.Frequency / 50);
            }
            else
            {
                // The poll sees each press and release, but not in which order they came within a frame.
                Assert.Equal(expected.Order(), seen.Select(Name).Order());
                Assert.All(seen, e => Assert.False(e.Timed));
            }
        }
        finally
        {
            Window.Close();
            Input.Reset();
        }
    }

    private static void Steps(GameLoop loop, List<InputEdge> seen)
    {
        for (int i = 0; i < 4; i++)
        {
            loop.Step(1 / 60f);
            seen.AddRange(Input.Edges.ToArray());
        }
    }
}
