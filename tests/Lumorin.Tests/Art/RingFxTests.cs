/*
 * Checks how RingFx turns judgements and game events into expanding ring waves, and how its heat
 * value follows the combo. Tests make an effect through Make, raise events, advance it with Step
 * (frame time, slow-motion factor) and read the visible waves back through Live. Waves are
 * compared by index, so the order in which events are raised matters. Size repeats the growth
 * curve the waves must follow, and the later tests cover the fixed pool that waves are drawn from.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;

namespace Lumorin.Tests.Art;

public sealed class RingFxTests : IDisposable
{
    /// <summary>
    /// Four colours that all differ, so a tint identifies its palette index. Four is also the least
    /// SetCharacter is shown to take: a palette of three is refused.
    /// </summary>
    private static readonly Colour[] _pal =
    [
        new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1), new(1, 1, 0, 1),
    ];

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the scene and the art are not
    /// shared between them.
    /// </summary>
    private readonly Scene _scene = new();
    private readonly ArtKit _art = new(new Theme());

    public void Dispose() => _art.Dispose();

    private RingFx Make(float squash = 1, float spin = 0, bool own = false, Colour[]? pal = null)
    {
        var fx = _scene.Create("RingFx").Add<RingFx>();
        // A fixed seed makes whatever is drawn from this generator the same on every run.
        fx.Random = new Lumorin.Engine.Maths.Rng(7);
        fx.Build(_art, new Theme(), pal ?? _pal, _art.ThinRing, squash, spin, own);
        return fx;
    }

    /// <summary>
    /// Pooled waves stay below the effect's node but inactive, so the filter leaves only those on
    /// screen, in child order.
    /// </summary>
    private static List<SpriteRenderer> Live(RingFx fx) =>
        [.. fx.Node.Children.Where(n => n.ActiveSelf && n.Name == "RingWave").Select(n => n.Get<SpriteRenderer>()!)];

    /// <summary>
    /// Diameter of a wave that starts fast and slows to its full radius as its life ends. Radius
    /// 1.6 and life 0.3 at age 0.05 give d = 0.833 and a size of 0.978.
    /// </summary>
    private static float Size(float radius, float life, float age)
    {
        var d = 1 - age / life;
        return radius * (1 - d * d) * 2;
    }

    /// <summary>
    /// Alpha is left out because it fades with age and is checked separately.
    /// </summary>
    private static void AssertRgb(Colour want, Colour got) =>
        Assert.Equal((want.R, want.G, want.B), (got.R, got.G, got.B));

    /// <summary>
    /// A Perfect wave has radius 1.7 + 0.06 per combo, held at 3.4, times 1.6: combo 5 gives 2.0 *
    /// 1.6, and combo 30 would reach 3.5 but stops at 3.4. Two more waves come at non-zero
    /// multiples of 8, only for a Perfect and only when not quiet. Great has a fixed radius, and
    /// Good makes no wave.
    /// </summary>
    public static TheoryData<Grade, int, bool, float[]> Judgements => new()
    {
        // grade, combo, quiet, then (radius, life, palette index) per wave in the order added
        { Grade.Good, 20, false, [] },
        { Grade.Perfect, 0, false, [2.72f, 0.45f, 1] },
        { Grade.Perfect, 5, false, [2.0f * 1.6f, 0.45f, 1] },
        { Grade.Perfect, 30, false, [3.4f * 1.6f, 0.45f, 1] },
        { Grade.Great, 8, false, [1.6f, 0.3f, 1] },
        { Grade.Perfect, 8, false, [(1.7f + 0.48f) * 1.6f, 0.45f, 1, 9, 0.7f, 2, 6, 0.55f, 1] },
        { Grade.Perfect, 24, false, [3.14f * 1.6f, 0.45f, 1, 9, 0.7f, 2, 6, 0.55f, 1] },
        { Grade.Perfect, 16, true, [2.66f * 1.6f, 0.45f, 1] },
        { Grade.Perfect, 12, false, [2.42f * 1.6f, 0.45f, 1] },
    };

    [Theory]
    [MemberData(nameof(Judgements))]
    public void JudgementsMakeTheirWaves(Grade g, int combo, bool quiet, float[] waves)
    {
        var fx = Make();
        fx.OnJudged(g, combo, new Vector2(3, 1), quiet);
        // Shorter than every life in the table, so no wave has expired when they are counted.
        const float age = 0.05f;
        fx.Step(age, 1);
        var live = Live(fx);
        Assert.Equal(waves.Length / 3, live.Count);
        for (var i = 0; i < live.Count; i++)
        {
            var node = live[i].Node;
            // Judgement waves are centred 0.4 above the position passed in.
            Assert.Equal(new Vector2(3, 1.4f), node.LocalPosition);
            var s = Size(waves[3 * i], waves[3 * i + 1], age);
            Assert.Equal(s, node.LocalScale.X, 4);
            Assert.Equal(s, node.LocalScale.Y, 4);
            AssertRgb(_pal[(int)waves[3 * i + 2]], live[i].Tint);
            Assert.Equal(0.85f * (1 - age / waves[3 * i + 1]), live[i].Tint.A, 4);
        }
        // Good or not, the heat heads for combo/16 at 3 per second.
        Assert.Equal(MathF.Min(3 * age, Math.Clamp(combo / 16f, 0, 1)), fx.Heat, 5);
    }

    [Fact]
    public void WaveColoursCycleThroughThePaletteFromColourOneAfterAReset()
    {
        var fx = Make();
        for (var i = 0; i < 5; i++)
            fx.OnJudged(Grade.Great, 1, Vector2.Zero, false);
        var live = Live(fx);
        // The cycle starts at colour 1, not 0, and wraps after 3. No time passes between the five
        // judgements, so all five waves are still live.
        int[] want = [1, 2, 3, 0, 1];
        for (var i = 0; i < 5; i++)
            AssertRgb(_pal[want[i]], live[i].Tint);

        fx.ResetFx();
        Assert.Empty(Live(fx));
        Assert.Equal(0, fx.Heat);
        fx.OnJudged(Grade.Great, 1, Vector2.Zero, false);
        AssertRgb(_pal[1], Live(fx)[0].Tint);
    }

    [Fact]
    public void DeathFeverJustAndClearWavesSitAndColourAsTheirEventsSay()
    {
        var fx = Make();
        var red = new Colour(1, 0, 0, 1);
        var at = new Vector2(10, 2);
        fx.Shockwave(at, red);
        fx.FeverWave(at, red);
        fx.JustBurst(at);
        fx.Finish(at);
        const float age = 0.1f;
        fx.Step(age, 1);
        var live = Live(fx);
        (Vector2 At, float R, float Life, Colour C)[] want =
        [
            (at, 4.5f, 0.5f, red), (at, 2.6f, 0.4f, Colour.White),
            (new Vector2(9.7f, 2.4f), 12, 0.8f, red), (new Vector2(9.7f, 2.4f), 7, 0.6f, Colour.White),
            (new Vector2(10, 2.4f), 2.2f, 0.3f, Colour.White),
            (new Vector2(10, 2.5f), 14, 1.1f, _pal[2]),
        ];
        Assert.Equal(want.Length, live.Count);
        for (var i = 0; i < want.Length; i++)
        {
            Assert.True(Vector2.Distance(want[i].At, live[i].Node.LocalPosition) < 1e-5f, "wave " + i);
            Assert.Equal(Size(want[i].R, want[i].Life, age), live[i].Node.LocalScale.X, 4);
            AssertRgb(want[i].C, live[i].Tint);
        }
        // The clear drives the heat to full.
        Assert.Equal(0.3f, fx.Heat, 5);
    }

    [Fact]
    public void SquashedSpinningRingsWobbleTurnAndFadeWithTheirColourAlpha()
    {
        var pal = (Colour[])_pal.Clone();
        pal[1] = pal[1].WithAlpha(0.5f);
        var fx = Make(squash: 0.5f, spin: 70, pal: pal);
        fx.OnJudged(Grade.Great, 0, Vector2.Zero, false);
        var wave = Live(fx)[0];
        var rot0 = wave.Node.LocalRotation;
        // The start angle is read before any step, as the later turn is added to it.
        Assert.InRange(rot0, 0, 72);
        var age = 0f;
        // Each step is within the 0.1 s frame cap and the sum of 0.25 s is below the life of 0.3
        // s, so the age summed here matches the wave's own.
        foreach (var step in new[] { 0.05f, 0.1f, 0.1f })
        {
            fx.Step(step, 1);
            age += step;
            var u = age / 0.3f;
            var d = 1 - u;
            var s = Size(1.6f, 0.3f, age);
            Assert.Equal(s, wave.Node.LocalScale.X, 4);
            // The wobble affects the height only and dies out with d. At u = 1/6 the factor is 1 +
            // 0.18 * 0.833 * sin(3.67), or about 0.925.
            Assert.Equal(s * 0.5f * (1 + 0.18f * d * MathF.Sin(22 * u)), wave.Node.LocalScale.Y, 4);
            Assert.Equal(rot0 + u * 70 * 1.5f, wave.Node.LocalRotation, 3);
            Assert.Equal(0.85f * d * 0.5f, wave.Tint.A, 4);
        }
        // Past its life it is hidden and pooled: the next wave reuses the same object.
        fx.Step(0.1f, 1);
        Assert.Empty(Live(fx));
        fx.OnJudged(Grade.Great, 0, Vector2.Zero, false);
        Assert.Same(wave, Live(fx)[0]);
        // Only one wave was ever live at a time, yet the count already stands at the cap: the pool
        // is filled up front, not on demand.
        Assert.Equal(RingFx.MaxWaves, fx.Made);
    }

    [Fact]
    public void RoundRingsNeverTurnAndOwnColouredShapesKeepOnlyTheAlpha()
    {
        var pal = (Colour[])_pal.Clone();
        pal[1] = new Colour(0.2f, 0.4f, 0.6f, 0.5f);
        var fx = Make(own: true, pal: pal);
        fx.OnJudged(Grade.Perfect, 3, Vector2.Zero, false);
        fx.Step(0.1f, 1);
        var wave = Live(fx)[0];
        Assert.Equal(0, wave.Node.LocalRotation);
        Assert.Equal(wave.Node.LocalScale.X, wave.Node.LocalScale.Y);
        // With own colours the palette entry does not tint the shape; only its alpha of 0.5 is
        // multiplied into the fade.
        AssertRgb(Colour.White, wave.Tint);
        Assert.Equal(0.85f * (1 - 0.1f / 0.45f) * 0.5f, wave.Tint.A, 4);
    }

    [Fact]
    public void HeatRisesFastFallsSlowlyAndSnapsOntoItsTarget()
    {
        var fx = Make();
        fx.OnJudged(Grade.Good, 8, Vector2.Zero, false);
        fx.Step(0.1f, 1);
        Assert.Equal(0.3f, fx.Heat, 5);
        fx.Step(0.1f, 1);
        // Combo 8 sets the target to 0.5. A full step would reach 0.6, so the heat stops on the
        // target.
        Assert.Equal(0.5f, fx.Heat, 5);
        fx.OnJudged(Grade.Good, 0, Vector2.Zero, false);
        fx.Step(0.1f, 1);
        // Heat falls at 0.6 per second, a fifth of the rate at which it rises: 0.5 - 0.06 = 0.44.
        // The twenty steps that follow are more than enough to land on exactly 0.
        Assert.Equal(0.44f, fx.Heat, 5);
        for (var i = 0; i < 20; i++)
            fx.Step(0.1f, 1);
        Assert.Equal(0, fx.Heat);
    }

    /// <summary>
    /// The cap comes before the slow factor: 0.5 s is cut to 0.1 and then scaled to 0.02. Scaling
    /// first would give 0.1. A negative frame counts as no time.
    /// </summary>
    public static TheoryData<float, float, float> TimeSteps => new()
    {
        // frame time, slow factor, the age it amounts to
        { 0.05f, 1, 0.05f },
        { 0.05f, 0.2f, 0.01f },
        { 0.5f, 1, 0.1f },
        { 0.5f, 0.2f, 0.02f },
        { -1, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(TimeSteps))]
    public void FramesAreCappedAtATenthAndScaledBySlowMotion(float frame, float slow, float age)
    {
        var fx = Make();
        fx.OnJudged(Grade.Great, 16, Vector2.Zero, false);
        fx.Step(frame, slow);
        Assert.Equal(Size(1.6f, 0.3f, age), Live(fx)[0].Node.LocalScale.X, 4);
        Assert.Equal(3 * age, fx.Heat, 5);
    }

    [Fact]
    public void ALongBurstOfJudgementsNeverGrowsPastTheCapAndShowsTheNewest()
    {
        var fx = Make();
        for (var i = 0; i < 2000; i++)
        {
            fx.OnJudged(i % 3 == 0 ? Grade.Great : Grade.Perfect, i, new Vector2(i, 0), false);
            fx.Shockwave(new Vector2(i, 0), Colour.White);
            if (i % 7 == 0)
                fx.Step(1 / 60f, 1);
            Assert.InRange(fx.WaveCount, 0, RingFx.MaxWaves);
        }
        Assert.Equal(RingFx.MaxWaves, fx.Made);
        Assert.Equal(RingFx.MaxWaves, fx.Node.Children.Count);
        // The last round was drawn at X = 1999, so on a full pool it is an older wave that gives
        // way to the new one.
        Assert.Contains(Live(fx), w => w.Node.LocalPosition.X == 1999);
    }

    [Fact]
    public void ANewCharacterResetsTheWavesAndGivesEveryPooledWaveItsShape()
    {
        var fx = Make();
        for (var i = 0; i < 4; i++)
            fx.OnJudged(Grade.Perfect, 8, Vector2.Zero, false);
        fx.Step(0.05f, 1);
        fx.SetCharacter(_pal, _art.Dot, 0.5f, 20);
        Assert.Empty(Live(fx));
        Assert.Equal(0, fx.Heat);
        // Hidden waves are checked as well, because they come back later without being made anew.
        Assert.All(fx.Node.Children, n => Assert.Same(_art.Dot, n.Get<SpriteRenderer>()!.Sprite));
        Assert.Throws<ArgumentException>(() => fx.SetCharacter(_pal.AsSpan(0, 3), _art.Dot));
    }

    [Fact]
    public void DestroyingTheViewTakesEveryWaveWithIt()
    {
        var fx = Make();
        for (var i = 0; i < 10; i++)
            fx.OnJudged(Grade.Perfect, 8 * i, Vector2.Zero, false);
        fx.Step(0.6f, 1);
        // The list is copied before the node goes, so each wave can still be asked whether it was
        // destroyed.
        var waves = fx.Node.Children.ToList();
        Assert.NotEmpty(waves);
        fx.Node.Destroy();
        Assert.All(waves, n => Assert.True(n.IsDestroyed));
        Assert.True(fx.IsDestroyed);
    }

    [Fact]
    public void FramesAllocateNothingOnceThePoolIsWarm()
    {
        var fx = Make(squash: 0.5f, spin: 70);
        for (var i = 0; i < 200; i++)
        {
            fx.OnJudged(Grade.Perfect, 8, Vector2.Zero, false);
            fx.Shockwave(Vector2.Zero, Colour.White);
            fx.Step(1 / 60f, 1);
        }
        void Frames()
        {
            for (var i = 0; i < 2000; i++)
            {
                fx.OnJudged(i % 2 == 0 ? Grade.Perfect : Grade.Great, i, new Vector2(i, 0), i % 5 == 0);
                if (i % 9 == 0)
                    fx.FeverWave(Vector2.Zero, Colour.White);
                fx.Step(1 / 60f, i % 30 == 0 ? 0.2f : 1);
                // The scene's update advances the effect as well, so both ways of driving it are
                // measured.
                _scene.Update(1 / 60f);
            }
        }
        Assert.Equal(0, Allocations.Steady(Frames));
    }
}
