/*
 * Checks a finish gate's layout, its idle motion to the beat, its celebration with spark bursts,
 * and its release of resources. Tests usually get a gate from Make, drive it with Tick (pulse and
 * beat) and Step (elapsed seconds), then compare its child nodes with formulas worked out again in
 * the test. Where both calls are made, Tick precedes Step, and the pose is read only after Step.
 * Celebrate moves the gate from following the beat to following its own clock. Bulbs and sparks
 * are addressed by their index among children of the same name, so child order matters.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Maths;
using Lumorin.Engine.World;

namespace Lumorin.Tests.Art;

public sealed class FinishGateTests : IDisposable
{
    /// <summary>
    /// Lies off the origin so that coordinate spaces cannot be confused unnoticed: Burst takes a
    /// point that includes this offset, while spark nodes hold positions relative to the gate.
    /// </summary>
    private static readonly Vector2 _at = new(58.8f, 0);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no scene, theme or kit state
    /// carries over from one test to the next.
    /// </summary>
    private readonly Scene _scene = new();
    private readonly Theme _theme = new();
    private readonly ArtKit _art;

    public FinishGateTests() => _art = new ArtKit(_theme);

    public void Dispose() => _art.Dispose();

    /// <summary>
    /// Random gets its fixed seed before Build, so the gate's random draws repeat from run to run
    /// and the range checks below give a stable result.
    /// </summary>
    private FinishGate Make()
    {
        var gate = _scene.Create("World").CreateChild("Finish").Add<FinishGate>();
        gate.Random = new Rng(3);
        gate.Build(_theme, _art, _at);
        return gate;
    }

    private static SpriteRenderer Child(FinishGate g, string name) => g.Node.Find(name)!.Get<SpriteRenderer>()!;

    /// <summary>
    /// Keeps the order of the children, which lets tests treat position in the list as the bulb or
    /// spark number.
    /// </summary>
    private static List<SpriteRenderer> All(FinishGate g, string name) =>
        [.. g.Node.Children.Where(n => n.Name == name).Select(n => n.Get<SpriteRenderer>()!)];

    /// <summary>
    /// Spent sparks remain as inactive children, so only active ones count as live.
    /// </summary>
    private static List<SpriteRenderer> LiveSparks(FinishGate g) =>
        [.. All(g, "Spark").Where(s => s.Node.ActiveSelf)];

    private static void AssertNear(Vector2 want, Vector2 got, float tol = 1e-4f) =>
        Assert.True(Vector2.Distance(want, got) < tol, "want " + want + ", got " + got);

    [Fact]
    public void BuildStandsTheArchGlowBulbsAndStarWhereTheyBelong()
    {
        var g = Make();
        Assert.Equal(_at, g.Node.LocalPosition);
        var glow = Child(g, "Glow");
        Assert.Equal((6, new Vector2(0, 2.8f)), (glow.SortingOrder, glow.Node.LocalPosition));
        Assert.Equal(_theme.Highlight.WithAlpha(0.45f), glow.Tint);
        // 256 pixels at 51.2 pixels per unit make the glow 5 units wide.
        Assert.Equal(("finish-glow", 256, 51.2f), (glow.Sprite!.Name, glow.Sprite.Rect.Width, glow.Sprite.PixelsPerUnit));
        var arch = Child(g, "Arch");
        Assert.Equal((8, Vector2.Zero), (arch.SortingOrder, arch.Node.LocalPosition));
        Assert.Equal(("finish-arch", 452, 624, 96f), (arch.Sprite!.Name, arch.Sprite.Rect.Width, arch.Sprite.Rect.Height, arch.Sprite.PixelsPerUnit));
        // The pivot sits 14.4 pixels above the bottom edge, which is 0.15 units at 96 pixels per
        // unit; that strip of the picture hangs below the gate's origin.
        Assert.Equal(14.4f / 624, arch.Sprite.Pivot.Y, 6);
        var star = Child(g, "Star");
        Assert.Equal((9, new Vector2(0, FinishGate.StarY)), (star.SortingOrder, star.Node.LocalPosition));
        Assert.Equal(("finish-star", 125), (star.Sprite!.Name, star.Sprite.Rect.Width));

        var bulbs = All(g, "Bulb");
        // Bulbs 0 to 9 climb the pillars in left and right pairs, five rows 0.85 apart. Bulbs 10
        // to 18 follow the arch from right to left at radius 1.825 around (0, 4), which puts bulb
        // 14 at the crown.
        Assert.Equal(19, bulbs.Count);
        AssertNear(new Vector2(-1.825f, 0.5f), bulbs[0].Node.LocalPosition);
        AssertNear(new Vector2(1.825f, 0.5f), bulbs[1].Node.LocalPosition);
        AssertNear(new Vector2(1.825f, 0.5f + 0.85f * 4), bulbs[9].Node.LocalPosition);
        AssertNear(new Vector2(1.825f, 4), bulbs[10].Node.LocalPosition);
        AssertNear(new Vector2(0, 4 + 1.825f), bulbs[14].Node.LocalPosition);
        AssertNear(new Vector2(-1.825f, 4), bulbs[18].Node.LocalPosition);
        Assert.All(bulbs, b => Assert.Equal((9, _theme.Highlight, new Vector2(0.3f)), (b.SortingOrder, b.Tint, b.Node.LocalScale)));
        Assert.All(bulbs, b => Assert.Same(_art.Dot, b.Sprite));
    }

    [Fact]
    public void ArchPictureHasAccentPillarsInkOutlineAndAnOpenDoorway()
    {
        var p = new Painter(452, 624);
        FinishGate.DrawArch(p, _theme);
        // Pixels are stored row by row with y growing upwards. The gate's height h maps to row
        // 14.4 + 96 * h, so the arch centre at height 4 falls near row 398 and the radius of 1.825
        // spans about 175 pixels.
        Colour At(int x, int y) => p.Pixels[x + y * p.W];
        Assert.Equal(_theme.Accent, At(30, 200));
        Assert.Equal(_theme.Accent, At(421, 200));
        Assert.Equal(_theme.Accent, At(226, 398 + 175));
        Assert.Equal(Theme.Ink, At(8, 200));
        Assert.Equal(_theme.Ground, At(50, 30));
        // Zero alpha at both heights proves that the doorway is a hole and not merely painted in a
        // background colour.
        Assert.Equal(0, At(226, 200).A);
        Assert.Equal(0, At(226, 400).A);
    }

    [Fact]
    public void ArchPictureIsTheSameWhetherItsArcsArePaintedWideOrOneByOne()
    {
        var wide = new Painter(452, 624) { WidePolylines = true };
        var scalar = new Painter(452, 624) { WidePolylines = false };
        FinishGate.DrawArch(wide, _theme);
        FinishGate.DrawArch(scalar, _theme);
        // Compares the pixels exactly, so even a rounding difference of one colour step between
        // the two painting paths fails.
        Assert.True(wide.Pixels.AsSpan().SequenceEqual(scalar.Pixels));
    }

    /// <summary>
    /// Recomputes the bulb pattern from the chase index. With chase 1, bulb 0 has a = 1 and is dim,
    /// bulb 1 has a = 2 and is lit, and bulb 5 has a = 6, which turns mint during a celebration.
    /// </summary>
    private void AssertBulbs(FinishGate g, long chase, bool celebrating, float pulse)
    {
        var bulbs = All(g, "Bulb");
        for (var k = 0; k < bulbs.Count; k++)
        {
            var a = chase + k;
            var b = bulbs[k];
            // The remainder of a negative odd number is -1 in C#, so testing against zero also
            // handles negative beats such as -3.
            if (a % 2 != 0)
            {
                Assert.Equal(Theme.Cream.WithAlpha(0.35f), b.Tint);
                Assert.Equal(0.24f, b.Node.LocalScale.X, 5);
                continue;
            }
            // Only even values get this far, so the mint bulbs are those where a is a multiple of
            // 6.
            Assert.Equal(celebrating && a % 3 == 0 ? Theme.Mint : _theme.Highlight, b.Tint);
            Assert.Equal(celebrating ? 0.36f : 0.3f + 0.05f * pulse, b.Node.LocalScale.X, 5);
        }
    }

    [Fact]
    public void IdleBulbsChaseOneBulbPerBeatAndTheStarRocks()
    {
        var g = Make();
        // Before any beat: chase index 0, pulse 0.
        g.Step(0.25f);
        AssertBulbs(g, 0, false, 0);
        Assert.Equal(1, Child(g, "Glow").Node.LocalScale.X, 5);
        // Build left the glow at alpha 0.45; the first Step already replaces that with the idle
        // value.
        Assert.Equal(0.4f, Child(g, "Glow").Tint.A, 5);
        Assert.Equal(MathF.Sin(0.5f) * 6, Child(g, "Star").Node.LocalRotation, 4);

        // The star rocks on total elapsed time, so this sum runs on across the beats and also
        // includes the quarter second stepped above.
        var time = 0.25f;
        // The beats jump ahead and then go negative, which shows that the chase index comes
        // straight from the latest beat and is not counted up.
        foreach (var (pulse, beat) in new[] { (1f, 1f), (0.3f, 2f), (0.6f, 17f), (0.1f, -3f) })
        {
            g.Tick(pulse, beat);
            g.Step(0.1f);
            time += 0.1f;
            AssertBulbs(g, (long)beat, false, pulse);
            Assert.Equal(1 + 0.12f * pulse, Child(g, "Glow").Node.LocalScale.X, 5);
            Assert.Equal(0.4f + 0.15f * pulse, Child(g, "Glow").Tint.A, 5);
            Assert.Equal(1 + 0.18f * pulse, Child(g, "Star").Node.LocalScale.X, 5);
            Assert.Equal(MathF.Sin(2 * time) * 6, Child(g, "Star").Node.LocalRotation, 3);
        }
    }

    [Fact]
    public void CelebratingRacesTheBulbsSwellsTheGlowAndSpinsTheStar()
    {
        var g = Make();
        // The pulse of 0.5 stays in force throughout the celebration and supplies the 0.06, 0.075
        // and 0.09 terms below. Beat 9 no longer matters, because the chase then runs on
        // celebration time.
        g.Tick(0.5f, 9);
        g.Step(0.1f);
        g.Celebrate();
        Assert.True(g.Celebrating);
        var t = 0f;
        // The spin continues from the angle at which the idle rocking left the star, so there is
        // no jump when the celebration starts.
        var turned = Child(g, "Star").Node.LocalRotation;
        foreach (var dt in new[] { 0.05f, 0.05f, 0.1f, 0.2f, 0.3f })
        {
            g.Step(dt);
            // Time advances before the spin rate is evaluated, so each step uses the rate at its
            // end; swapping these two lines would give a larger turn.
            t += dt;
            turned -= 540 * MathF.Exp(-1.2f * t) * dt;
            // The chase runs at 14 bulbs a second: the times 0.05, 0.1, 0.2, 0.4 and 0.7 give
            // indices 0, 1, 2, 5 and 9.
            AssertBulbs(g, (long)MathF.Floor(14 * t), true, 0.5f);
            // The swell is complete after a third of a second, so the last two steps check that it
            // holds at its maximum.
            var c = MathF.Min(3 * t, 1);
            Assert.Equal(1 + 0.06f + 0.6f * c, Child(g, "Glow").Node.LocalScale.X, 4);
            Assert.Equal(0.4f + 0.075f + 0.3f * c, Child(g, "Glow").Tint.A, 4);
            Assert.Equal(1 + 0.09f + 0.45f * c, Child(g, "Star").Node.LocalScale.X, 4);
            Assert.Equal(turned % 360, Child(g, "Star").Node.LocalRotation, 2);
        }
    }

    [Fact]
    public void FiveBurstsFireOnceEachEvenWhenAFrameSkipsSeveral()
    {
        var g = Make();
        g.Celebrate();
        g.Step(0.001f);
        Assert.Equal(1, g.BurstsFired);
        var first = LiveSparks(g);
        Assert.Equal(28, first.Count);
        // Burst 0 goes off right above the gate, every third spark in the second colour.
        foreach (var s in first)
        {
            var p = s.Node.LocalPosition;
            // At no more than 6.5 units a second a spark moves at most 0.0065 units in this
            // one-millisecond step, so these ranges in effect bound the burst's own starting
            // point.
            Assert.InRange(p.X, -0.41f, 0.41f);
            Assert.InRange(p.Y, 7.36f, 8.99f);
        }
        // A spark's alpha falls with age, so it is set back to 1 to compare the colour alone.
        for (var i = 0; i < 28; i++)
            Assert.Equal(i % 3 == 0 ? Theme.Mint : _theme.Highlight, first[i].Tint.WithAlpha(1));

        // Long frames pass two burst times at once.
        g.Step(0.449f);
        Assert.Equal(3, g.BurstsFired);
        g.Step(0.55f);
        Assert.Equal(5, g.BurstsFired);
        // All 140 sparks must still be alive here, or the Skip and Take below would cut the list
        // at the wrong burst boundaries.
        Assert.Equal(140, g.SparkCount);
        var sparks = LiveSparks(g);
        for (var k = 1; k < 5; k++)
        {
            // Bursts alternate sides and move outwards: 1.1, -1.6, 2.1 and -2.6 for k = 1 to 4.
            var side = (k % 2 == 1 ? 1 : -1) * (0.5f * k + 0.6f);
            var burst = sparks.Skip(28 * k).Take(28).ToList();
            // Sparks fly out evenly, so the burst's centre is where it went off, less a little fall.
            var mid = burst.Aggregate(Vector2.Zero, (m, s) => m + s.Node.LocalPosition) / 28;
            Assert.InRange(mid.X, side - 0.45f, side + 0.45f);
            Assert.InRange(mid.Y, 7.375f - 0.8f, 7.375f + 1.65f);
            Colour[] list = [_theme.Highlight, _theme.Accent, Theme.Mint, _theme.Light, Theme.Cream];
            // The two colours are picked two places apart in the list, wrapping at the end: burst
            // 4 takes Accent for every third spark and Cream for the rest.
            Assert.Equal(list[(k + 2) % 5], burst[0].Tint.WithAlpha(1));
            Assert.Equal(list[k % 5], burst[1].Tint.WithAlpha(1));
        }
        g.Step(0.5f);
        g.Step(0.5f);
        Assert.Equal(5, g.BurstsFired);
        // These last steps add 1.6 seconds, longer than the greatest spark life of 1.5, so even
        // the latest burst has died out.
        g.Step(0.6f);
        Assert.Equal(0, g.SparkCount);
    }

    [Fact]
    public void SparksDragFallFadeAndShrinkAsTheyAge()
    {
        var g = Make();
        var a = new Colour(1, 0, 0, 1);
        var b = new Colour(0, 0, 1, 1);
        var at = _at + new Vector2(1, 5);
        g.Burst(6, at, a, b);
        var sparks = LiveSparks(g);
        Assert.Equal(6, sparks.Count);
        Assert.All(sparks, s => AssertNear(new Vector2(1, 5), s.Node.LocalPosition));
        Assert.Equal([b, a, a, b, a, a], sparks.Select(s => s.Tint));

        const float dt = 0.05f;
        var p0 = sparks.Select(s => s.Node.LocalPosition).ToArray();
        g.Step(dt);
        var p1 = sparks.Select(s => s.Node.LocalPosition).ToArray();
        g.Step(dt);
        // One step applies gravity, then drag, then moves the spark with the new velocity. The
        // displacement therefore yields v1, and undoing drag and gravity in reverse order recovers
        // the launch velocity. Drag keeps 0.94 of the speed for this dt.
        var l = 1 - 1.2f * dt;
        for (var i = 0; i < 6; i++)
        {
            var v1 = (p1[i] - p0[i]) / dt;
            // Spark i leaves within its own slice of the circle, at 3.5 to 6.5 units a second.
            var v0 = new Vector2(v1.X / l, v1.Y / l + 5.5f * dt);
            var angle = MathF.Atan2(v0.Y, v0.X);
            // Atan2 gives negative angles for the lower half circle, where sparks 3 to 5 fly, so
            // they are moved into the 0 to 2 pi range.
            if (angle < 0)
                angle += 2 * MathF.PI;
            // Random spread covers only the first half of a spark's slice: spark 1 leaves between
            // 60 and 90 degrees.
            Assert.InRange(angle, i / 6f * 2 * MathF.PI - 1e-3f, (i + 0.5f) / 6f * 2 * MathF.PI + 1e-3f);
            Assert.InRange(v0.Length(), 3.5f - 1e-3f, 6.5f + 1e-3f);
            var v2 = new Vector2(l * v1.X, l * (v1.Y - 5.5f * dt));
            AssertNear(p1[i] + dt * v2, sparks[i].Node.LocalPosition);
            // Alpha and size fall together: scale = 0.2 * (0.5 + 0.5 * alpha), alpha = 1 - age / life.
            var alpha = sparks[i].Tint.A;
            // After 0.1 seconds a life of 1 second leaves alpha 0.9 and a life of 1.5 seconds
            // leaves about 0.933.
            Assert.InRange(alpha, 1 - 0.1f / 1f, 1 - 0.1f / 1.5f + 1e-5f);
            Assert.Equal(0.2f * (0.5f + 0.5f * alpha), sparks[i].Node.LocalScale.X, 5);
        }
        // 28 more steps bring the age to 1.5 seconds, the longest life.
        for (var i = 0; i < 28; i++)
            g.Step(0.05f);
        Assert.Equal(0, g.SparkCount);
        Assert.Empty(LiveSparks(g));
    }

    [Fact]
    public void AFrameLongerThanTheDragStopsSparksInsteadOfTurningThemBack()
    {
        var g = Make();
        var at = _at + new Vector2(0, 5);
        g.Burst(6, at, Colour.White, Colour.White);
        // Drag over a whole second gives 1 - 1.2 = -0.2, which would reverse the velocity unless
        // it were held at zero.
        g.Step(1.0f);
        g.Step(0.05f);
        var sparks = LiveSparks(g);
        for (var i = 0; i < 6; i++)
        {
            var mid = (i + 0.25f) / 6 * 2 * MathF.PI;
            var outward = Vector2.Dot(sparks[i].Node.LocalPosition - new Vector2(0, 5), new Vector2(MathF.Cos(mid), MathF.Sin(mid)));
            // Gravity moves a stopped spark down by about 0.013 in the second step, which the 0.02
            // allowance covers.
            Assert.True(outward > -0.02f, "spark " + i + " came back by " + outward);
        }
    }

    [Fact]
    public void RepeatedCelebrationsAndBurstsStayWithinTheSparkCap()
    {
        var g = Make();
        for (var i = 0; i < 400; i++)
        {
            if (i % 10 == 0)
                g.Celebrate();
            g.Burst(13, _at, Colour.White, Colour.White);
            g.Step(1 / 30f);
            Assert.InRange(g.SparkCount, 0, FinishGate.MaxSparks);
        }
        // The pool fills to the cap and is then reused; neither the counter nor the node count
        // goes beyond it.
        Assert.Equal(FinishGate.MaxSparks, g.Made);
        Assert.Equal(FinishGate.MaxSparks, All(g, "Spark").Count);
    }

    [Fact]
    public void NothingMovesBeforeTheGateIsBuilt()
    {
        // Adds the component without calling Build, so Celebrate, Step and Burst must all cope
        // with having no children or pictures.
        var g = _scene.Create("Finish").Add<FinishGate>();
        g.Celebrate();
        g.Step(0.5f);
        g.Burst(10, Vector2.Zero, Colour.White, Colour.White);
        Assert.Equal((0, 0), (g.BurstsFired, g.SparkCount));
        Assert.Empty(g.Node.Children);
    }

    [Fact]
    public void DestroyingTheGateReleasesItsOwnPicturesButNotTheKits()
    {
        var g = Make();
        g.Celebrate();
        g.Step(0.5f);
        // The sprites and nodes are copied into collections before Destroy, since they could not
        // be looked up through the gate afterwards.
        var own = new[] { "Glow", "Arch", "Star" }.Select(n => Child(g, n).Sprite!).ToArray();
        var nodes = g.Node.Children.ToList();
        g.Node.Destroy();
        Assert.All(own, s => Assert.True(s.IsDestroyed && s.Texture.IsDestroyed));
        Assert.All(nodes, n => Assert.True(n.IsDestroyed));
        Assert.False(_art.Dot.IsDestroyed);
    }

    [Fact]
    public void FramesAllocateNothingFromTheFirstOnThroughTheCelebration()
    {
        // Each measured gate is fresh: its pools must be full from the first frame.
        FinishGate? last = null;
        Assert.Equal(0, Allocations.Steady(Make, g => Frames(last = g, 3000)));
        // Guards against an empty measurement: the celebration must really have run. The count is
        // 5 although Celebrate was called twice, so a restart begins counting again.
        Assert.Equal(5, last!.BurstsFired);
    }

    /// <summary>
    /// A beat lasts 25 frames: the pulse decays from 1 to about 0.008 and the integer division
    /// gives whole beat numbers. The second Celebrate comes 40 frames after the first, while bursts
    /// are still due.
    /// </summary>
    private void Frames(FinishGate g, int n)
    {
        for (var i = 0; i < n; i++)
        {
            g.Tick(MathF.Exp(-5 * (i % 25) / 25f), i / 25);
            if (i == 1000 || i == 1040)
                g.Celebrate();
            g.Step(1 / 60f);
            _scene.Update(1 / 60f);
        }
    }
}
