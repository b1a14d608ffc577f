/*
 * Tests ComboOrbs, which circles one orb around the runner for every eight combo and flings them
 * off when the combo drops. The component sits on the player node but its orbs are children of the
 * stage, so Live finds them there by name. SetCombo changes the counts at once and Step moves,
 * scales and fades; Step's second argument is the slow-motion factor. Orbs come from a fixed pool,
 * counted by Made, which the tests hold to Max plus MaxFlying.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;

namespace Lumorin.Tests.Art;

public sealed class ComboOrbsTests : IDisposable
{
    private static readonly Colour[] _pal =
    [
        new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1), new(1, 1, 0, 1),
    ];

    private readonly Scene _scene = new();
    private readonly ArtKit _art = new(new Theme());
    private readonly Node _stage;
    private readonly Node _player;

    public ComboOrbsTests()
    {
        _stage = _scene.Create("Stage");
        _player = _stage.CreateChild("Player");
        // Off the origin, so an orbit computed without the player's position would fail.
        _player.LocalPosition = new Vector2(12, 3);
    }

    public void Dispose() => _art.Dispose();

    private ComboOrbs Make(float shapeScale = 1, bool spin = false, bool own = false)
    {
        var orbs = _player.Add<ComboOrbs>();
        orbs.Build(_art, new Theme(), _pal, _art.Dot, shapeScale, spin, own);
        return orbs;
    }

    /// <summary>
    /// Filters on ActiveSelf because pooled orbs stay in the stage while inactive. The result keeps
    /// the stage's child order, which the checks by index rely on.
    /// </summary>
    private List<SpriteRenderer> Live() =>
        [.. _stage.Children.Where(n => n.ActiveSelf && n.Name == "ComboOrb").Select(n => n.Get<SpriteRenderer>()!)];

    /// <summary>
    /// Whole eights, held between 0 and 5: 23 gives 2, 47 gives 5, 400 would give 50 and is cut,
    /// and -8 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 0)]
    [InlineData(8, 1)]
    [InlineData(23, 2)]
    [InlineData(40, 5)]
    [InlineData(47, 5)]
    [InlineData(400, 5)]
    [InlineData(-8, 0)]
    public void OneOrbForEveryEightComboUpToFive(int combo, int orbs)
    {
        var fx = Make();
        fx.SetCombo(combo);
        Assert.Equal(orbs, fx.Count);
        Assert.Equal(orbs, Live().Count);
        Assert.All(Live(), o => Assert.Equal(SortOrder.ComboOrbs, o.SortingOrder));
        Assert.All(Live(), o => Assert.Same(_stage, o.Node.Parent));
    }

    [Fact]
    public void OrbsTakeThePaletteInOrderTwoOneZeroThreeThenCream()
    {
        var fx = Make();
        fx.SetCombo(40);
        Colour[] want = [_pal[2], _pal[1], _pal[0], _pal[3], Theme.Cream];
        Assert.Equal(want, Live().Select(o => o.Tint));

        // The first view's orbs must go before the second is built, or Live would count both sets.
        _player.Get<ComboOrbs>()!.Destroy();
        var own = Make(own: true);
        own.SetCombo(16);
        Assert.All(Live(), o => Assert.Equal(Colour.White, o.Tint));
    }

    [Fact]
    public void CirclingOrbsRideAnEllipseAroundTheRunnerAndPopInFromDoubleSize()
    {
        var fx = Make(shapeScale: 1.45f, spin: true);
        fx.SetCombo(24);
        var centre = _player.LocalPosition + new Vector2(0, 0.44f);
        // Three orbs sit 120 degrees apart and make 0.9 turns a second. The pop shrinks an orb
        // from 2.2 times its size at t = 0 to 1 at 0.25 s: at 0.1 s it is 1 + 1.2 x 0.6 = 1.72.
        // Size also swings between 0.7 and 1 with the height on the ellipse.
        var t = 0f;
        foreach (var dt in new[] { 0.0f, 0.1f, 0.1f, 0.1f, 0.05f })
        {
            fx.Step(dt, 1);
            t += dt;
            var spin = 2 * MathF.PI * 0.9f * t;
            var live = Live();
            for (var j = 0; j < 3; j++)
            {
                var theta = j * 2 * MathF.PI / 3 + spin;
                var want = centre + new Vector2(0.78f * MathF.Cos(theta), 0.42f * MathF.Sin(theta));
                Assert.True(Vector2.Distance(want, live[j].Node.LocalPosition) < 1e-4f, "orb " + j + " at " + t);
                var pop = t < 0.25f ? 1 + 1.2f * (1 - 4 * t) : 1;
                Assert.Equal((0.85f + 0.15f * MathF.Sin(theta)) * pop * 0.22f * 1.45f, live[j].Node.LocalScale.X, 4);
                Assert.Equal(-200 * t, live[j].Node.LocalRotation, 3);
                Assert.Equal(1, live[j].Tint.A);
            }
        }
    }

    [Fact]
    public void OrbsFollowTheRunnerAndDoNotTurnWithoutSpin()
    {
        var fx = Make();
        fx.SetCombo(8);
        _player.LocalPosition = new Vector2(40, 1);
        fx.Step(0.1f, 1);
        var orb = Live()[0].Node;
        var theta = 2 * MathF.PI * 0.9f * 0.1f;
        Assert.True(Vector2.Distance(new Vector2(40 + 0.78f * MathF.Cos(theta), 1.44f + 0.42f * MathF.Sin(theta)),
            orb.LocalPosition) < 1e-4f);
        Assert.Equal(0, orb.LocalRotation);
    }

    [Fact]
    public void ADroppingComboScattersEveryOrbAndStartsAfresh()
    {
        var fx = Make();
        fx.SetCombo(16);
        fx.Step(0.05f, 1);
        var before = Live().Select(o => o.Node.LocalPosition).ToArray();
        var centre = _player.LocalPosition + new Vector2(0, 0.44f);
        fx.SetCombo(8);
        // Both old orbs fly; one new one circles.
        Assert.Equal(1, fx.Count);
        Assert.Equal(2, fx.FlyingCount);
        Assert.Equal(3, Live().Count);
        var flying = Live().Take(2).ToArray();
        fx.Step(0.1f, 1);
        for (var j = 0; j < 2; j++)
        {
            // Each orb leaves from its last place at 7 units a second away from the centre plus 2
            // upward, and loses alpha at 2 a second.
            var v = 7 * Vector2.Normalize(before[j] - centre) + new Vector2(0, 2);
            Assert.True(Vector2.Distance(before[j] + v * 0.1f, flying[j].Node.LocalPosition) < 1e-4f);
            Assert.Equal(1 - 2 * 0.1f, flying[j].Tint.A, 5);
        }
        for (var i = 0; i < 3; i++)
            fx.Step(0.1f, 1);
        // 0.1 + 0.3 + 0.05 s makes 0.45 s, just short of the 0.5 s fade; the next 0.1 s step
        // passes it.
        fx.Step(0.05f, 1);
        Assert.Equal(2, fx.FlyingCount);
        fx.Step(0.1f, 1);
        Assert.Equal(0, fx.FlyingCount);
        Assert.Single(Live());
        // A death clears to nothing; a new attempt reuses the pooled orbs.
        fx.SetCombo(0);
        fx.Clear();
        Assert.Empty(Live());
        fx.SetCombo(40);
        Assert.Equal(5, fx.Count);
        Assert.Equal(ComboOrbs.Max + ComboOrbs.MaxFlying, fx.Made);
    }

    [Fact]
    public void AnOrbAddedAndScatteredInOneFrameStillHasADirection()
    {
        var fx = Make();
        // No Step has placed the orb yet; if it still sits on the centre, the outward direction is
        // a zero vector, whose normalisation gives NaN.
        fx.SetCombo(8);
        fx.SetCombo(0);
        fx.Step(0.05f, 1);
        var p = Live()[0].Node.LocalPosition;
        Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y));
    }

    [Fact]
    public void SlowMotionAndTheFrameCapScaleTheSpin()
    {
        var a = Make();
        a.SetCombo(8);
        // 0.05 s at a factor of 0.2 advances the orbit by 0.01 s, the same as b's full-speed step
        // below.
        a.Step(0.05f, 0.2f);
        var slow = Live()[0].Node.LocalPosition;
        a.Destroy();
        var b = Make();
        b.SetCombo(8);
        b.Step(0.01f, 1);
        Assert.True(Vector2.Distance(slow, Live()[0].Node.LocalPosition) < 1e-5f);
        // One step advances at most 0.1 s, so 5 s brings the total to 0.01 + 0.1 = 0.11 s.
        b.Step(5f, 1);
        var theta = 2 * MathF.PI * 0.9f * 0.11f;
        var centre = _player.LocalPosition + new Vector2(0, 0.44f);
        Assert.True(Vector2.Distance(centre + new Vector2(0.78f * MathF.Cos(theta), 0.42f * MathF.Sin(theta)),
            Live()[0].Node.LocalPosition) < 1e-4f);
    }

    [Fact]
    public void CombosSwingingEveryFrameStayWithinTheCaps()
    {
        var fx = Make();
        for (var i = 0; i < 3000; i++)
        {
            // Even turns give five orbs and odd ones none, so five are thrown every second turn
            // while time moves only every third: orbs leave faster than they fade.
            fx.SetCombo(i % 2 == 0 ? 40 : i % 5);
            if (i % 3 == 0)
                fx.Step(1 / 60f, 1);
            Assert.InRange(fx.Count, 0, ComboOrbs.Max);
            Assert.InRange(fx.FlyingCount, 0, ComboOrbs.MaxFlying);
        }
        Assert.Equal(ComboOrbs.Max + ComboOrbs.MaxFlying, fx.Made);
    }

    [Fact]
    public void ANewCharacterClearsTheOrbsAndReshapesThePool()
    {
        var fx = Make();
        fx.SetCombo(40);
        fx.SetCharacter(_pal, _art.ThinRing, 1.45f, true);
        Assert.Equal(0, fx.Count);
        Assert.Empty(Live());
        // No ActiveSelf filter here: the inactive pooled orbs must change sprite too.
        Assert.All(_stage.Children.Where(n => n.Name == "ComboOrb"),
            n => Assert.Same(_art.ThinRing, n.Get<SpriteRenderer>()!.Sprite));
    }

    [Fact]
    public void DestroyingThePlayerOrTheViewTakesTheOrbsBesideIt()
    {
        var fx = Make();
        fx.SetCombo(40);
        fx.SetCombo(8);
        var orbs = _stage.Children.Where(n => n.Name == "ComboOrb").ToList();
        Assert.Equal(ComboOrbs.Max + ComboOrbs.MaxFlying, orbs.Count);
        // The orbs are the stage's children, so the node tree alone would not remove them with the
        // view or the player; the component has to.
        fx.Destroy();
        Assert.All(orbs, n => Assert.True(n.IsDestroyed));
        Assert.DoesNotContain(_stage.Children, n => n.Name == "ComboOrb");

        var again = Make();
        again.SetCombo(24);
        var more = _stage.Children.Where(n => n.Name == "ComboOrb").ToList();
        _player.Destroy();
        Assert.All(more, n => Assert.True(n.IsDestroyed));
    }

    [Fact]
    public void FramesAllocateNothingOnceThePoolIsWarm()
    {
        var fx = Make(spin: true);
        for (var i = 0; i < 100; i++)
        {
            fx.SetCombo(i % 2 == 0 ? 40 : 0);
            fx.Step(1 / 60f, 1);
        }
        void Frames()
        {
            for (var i = 0; i < 3000; i++)
            {
                // Combos climb from 0 to 59 and wrap, which adds orbs one by one and then scatters
                // them, with slow frames mixed in.
                fx.SetCombo(i % 97 == 0 ? 0 : i % 60);
                fx.Step(1 / 60f, i % 40 == 0 ? 0.2f : 1);
                _scene.Update(1 / 60f);
            }
        }
        Assert.Equal(0, Allocations.Steady(Frames));
    }
}
