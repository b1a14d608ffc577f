/*
 * Checks how PlayerView turns simulation states into a body, a trail and particles, and how it
 * reuses the objects behind them. A test builds a Rig, feeds the view with calls such as
 * PushTrail, Burst or Puff, advances it by a chosen time step and reads nodes and tints back. Show
 * places the body and the trail, while StepParticles ages the particles; stepping the rig's loop
 * ages particles as well. Events have to be fed in before the call that is meant to show them.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;
using Lumorin.Game;

namespace Lumorin.Tests.Art;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others under the same collection name.
/// </summary>
[Collection(CharacterArtCollection.Name)]
public class PlayerViewTests
{
    /// <summary>
    /// Pure red and pure blue share no channel, so a particle's tint tells which of the two Burst
    /// colours it took.
    /// </summary>
    private static readonly Colour _a = new(1, 0, 0, 1);
    private static readonly Colour _b = new(0, 0, 1, 1);

    private sealed class Rig
    {
        public readonly GameLoop Loop = new(new Scene());
        public readonly Node World;
        public readonly PlayerView View;
        public readonly Theme Theme = new();

        public Rig(CharacterDef c)
        {
            // The player node hangs below World because the view puts its trail dots and particles
            // there as well, beside the player instead of below it. Tests therefore count them
            // among World's children.
            World = Loop.Scene.Create("World");
            View = World.CreateChild("Player").Add(new PlayerView());
            View.Build(new ArtKit(Theme), Theme, c);
        }
    }

    /// <summary>
    /// Builds a state from tiles and tiles per second. Positions become fixed point by a truncating
    /// cast, and the speed is divided by 240 because the state holds it per 1/240 second: 12
    /// tiles/s is stored as 0.05 tile. Position checks on fractions need a tolerance for the
    /// truncation.
    /// </summary>
    private static SimState State(double x, double y, double vyTilesPerSecond = 0, bool grounded = true) => new()
    {
        X = (long)(x * Fx.One),
        Y = (long)(y * Fx.One),
        Vy = (long)Math.Round(vyTilesPerSecond * Fx.One / 240),
        Grounded = grounded,
    };

    public static TheoryData<string> Ids => new() { "bix", "bubbo", "moppo", "twinkit", "puffpaw", "sirAcorn" };

    [Theory]
    [MemberData(nameof(Ids))]
    public void BuildsForEveryCharacterAndTicksHeadless(string id)
    {
        var c = Characters.ById(id);
        var rig = new Rig(c);
        var view = rig.View;
        Assert.Same(CharacterArt.Body(c, false), view.BodyRenderer.Sprite);
        Assert.Equal(PlayerView.OrderPlayer, view.BodyRenderer.SortingOrder);
        Assert.Equal(3, view.OutfitPieces.Length);
        Assert.All(view.OutfitPieces.ToArray(), o => Assert.Equal(view.BodyNode, o.Node.Parent));
        Assert.Equal(PlayerView.TrailLen, rig.World.Children.Count(n => n.Name == "Trail"));
        Assert.All(view.TrailDots.ToArray(), d => Assert.Same(CharacterArt.Shape(c.Trail), d.Sprite));
        Assert.Equal(c.Palette(rig.Theme).Select(v => (Colour)v), view.Palette);
        // Particle size is 0.18 times a factor that depends on the particle shape; the sparkle's
        // factor, for one, is 1.45.
        Assert.Equal(0.18f * CharacterArt.Scale(c.Particle), view.ParticleScale);

        for (int f = 0; f < 120; f++)
        {
            // The sine path and the 10-in-30 grounded pattern take the view through rising,
            // falling and standing frames.
            var s = State(2 + f * 0.1, 0.5 * Math.Sin(f * 0.2), 8 * Math.Cos(f * 0.2), grounded: f % 30 < 10);
            if (f % 2 == 0)
                view.PushTrail(s);
            if (f % 20 == 0)
                view.Burst(12, new Vector2(2, 1), 5, 9, Theme.Cream, rig.Theme.Highlight, 0.45f);
            view.Show(s, 1 / 60f);
            rig.Loop.Step(1 / 60f);
        }
        // The last frame is f = 119, so the state stands at 2 + 11.9 = 13.9 and the node 0.4 to
        // the right of it, at 14.3.
        Assert.Equal(2 + 119 * 0.1 + 0.4, view.Node.LocalPosition.X, 3);
        // Bursts come every 20 frames (0.33 s) and live 0.45 s, so at most two bursts of 12
        // overlap. Later bursts take particles from the pool, which keeps the number made at 24 or
        // below.
        Assert.InRange(view.CreatedParticles, 12, 24);
    }

    /// <summary>
    /// Stretch is 0.012 per tile/s, held within 0.25 either way; the width changes by 0.6 of it in
    /// the opposite sense. At 12 tiles/s that is 0.144, giving 0.9136 by 1.144. Tilt is -0.6
    /// degrees per tile/s and only applies in the air, while the stretch applies on the ground too.
    /// </summary>
    public static TheoryData<double, bool, float, float, float, float> SquashCases => new()
    {
        // v (tiles/s), grounded, squash before, expected scale x, scale y, rotation
        { 0, true, 0, 1, 1, 0 },
        { 12, false, 0, 1 - 0.6f * 0.144f, 1.144f, -7.2f },
        { -12, false, 0, 1 + 0.6f * 0.144f, 1 - 0.144f, 7.2f },
        { 40, false, 0, 1 - 0.6f * 0.25f, 1.25f, -24f },
        { -40, true, 0, 1.15f, 0.75f, 0 },
        // Landed: squash 1 decays by 6·dt before use; 0.7 left after a 0.05 s frame.
        { 0, true, 1, 1 + 0.6f * 0.175f, 1 - 0.175f, 0 },
    };

    [Theory]
    [MemberData(nameof(SquashCases))]
    public void SquashStretchAndTiltFollowTheVerticalSpeed(double v, bool grounded, float squash, float sx, float sy, float rot)
    {
        var rig = new Rig(Characters.Bix);
        // The squash column only decides whether Landed is called. It has to come before Show,
        // which decays the squash and applies it in the same call: 0.7 of it times 0.25 gives the
        // 0.175 expected.
        if (squash > 0)
            rig.View.Landed();
        rig.View.Show(State(3, 1.5, v, grounded), 0.05f);
        var body = rig.View.BodyNode;
        Assert.Equal(sx, body.LocalScale.X, 3);
        Assert.Equal(sy, body.LocalScale.Y, 3);
        Assert.Equal(rot, body.LocalRotation, 3);
        Assert.Equal(new Vector2(3.4f, 1.5f), rig.View.Node.LocalPosition);
    }

    [Fact]
    public void BlinksForAShortMomentEveryCycleAndHidesWhenDeadOrInvisible()
    {
        var rig = new Rig(Characters.Bix);
        var view = rig.View;
        var s = State(1, 0);
        // Show adds its time steps up, and one long step counts in full: the eyes are open at 3.2
        // s, shut at 3.3 s and open again at 3.5 s.
        view.Show(s, 3.2f);
        Assert.Same(CharacterArt.Body(Characters.Bix, false), view.BodyRenderer.Sprite);
        view.Show(s, 0.1f);
        Assert.Same(CharacterArt.Body(Characters.Bix, true), view.BodyRenderer.Sprite);
        view.Show(s, 0.2f);
        Assert.Same(CharacterArt.Body(Characters.Bix, false), view.BodyRenderer.Sprite);
        Assert.True(view.BodyNode.ActiveInHierarchy);

        view.PushTrail(s);
        // Death hides the body only. The trail dot pushed just before stays on screen.
        view.Show(s with { Dead = true }, 0.01f);
        Assert.False(view.BodyNode.ActiveSelf);
        Assert.True(view.TrailDots[0].Node.ActiveSelf, "a dead runner keeps its trail");

        // Visible covers the trail as well as the body, unlike death. The state shown here is
        // alive, so the flag alone hides them.
        view.Visible = false;
        view.Show(s, 0.01f);
        Assert.False(view.BodyNode.ActiveSelf);
        Assert.All(view.TrailDots.ToArray(), d => Assert.False(d.Node.ActiveSelf));

        view.Visible = true;
        // A dead frame hides the body first, so that ResetView has something to undo. It brings
        // the body back and clears the trail without waiting for another Show.
        view.Show(s with { Dead = true }, 0.01f);
        view.ResetView();
        Assert.True(view.BodyNode.ActiveSelf);
        Assert.All(view.TrailDots.ToArray(), d => Assert.False(d.Node.ActiveSelf));
    }

    [Fact]
    public void AShortTrailShowsOnlyItsDotsOldestSmallestAndFaintest()
    {
        var rig = new Rig(Characters.Bix);
        var view = rig.View;
        for (int i = 0; i < 3; i++)
            view.PushTrail(State(i, 0.5));
        view.Show(State(3, 0), 0.01f);
        var dots = view.TrailDots;
        Assert.Equal(3, dots.ToArray().Count(d => d.Node.ActiveSelf));
        for (int i = 0; i < 3; i++)
        {
            // Dot 0 is the oldest. With three dots the fractions are 1/3, 2/3 and 1, so sizes run
            // 0.2, 0.4, 0.6 and only the newest reaches the full alpha of 0.35.
            float f = (i + 1) / 3f;
            var n = dots[i].Node;
            Assert.Equal(new Vector2(i + 0.4f, 0.5f), n.LocalPosition);
            Assert.Equal(0.6f * f, n.LocalScale.X, 4);
            Assert.Equal(0.35f * f, dots[i].Tint.A, 4);
        }
        // Bix trails in palette colour 2, the theme's highlight.
        Assert.Equal(rig.Theme.Highlight.WithAlpha(0.35f), dots[2].Tint);

        // A full ring keeps the newest fourteen, oldest first.
        for (int i = 3; i < 20; i++)
            view.PushTrail(State(i, 0.5));
        // States 0 to 19 have been pushed by now. The ring holds fourteen, so 0 to 5 are gone and
        // the dots run from 6 to 19, each shifted by the same 0.4 as the body.
        view.Show(State(20, 0), 0.01f);
        Assert.All(dots.ToArray(), d => Assert.True(d.Node.ActiveSelf));
        Assert.Equal(6.4f, dots[0].Node.LocalPosition.X, 4);
        Assert.Equal(19.4f, dots[13].Node.LocalPosition.X, 4);
    }

    [Fact]
    public void AFullBoostMakesTheTrailLargerBrighterAndFallOffByTheSquareRoot()
    {
        var rig = new Rig(Characters.Bix);
        var view = rig.View;
        for (int i = 0; i < 4; i++)
            view.PushTrail(State(i, 0));
        view.TrailBoost = 5;
        view.Show(State(4, 0), 0.01f);
        var dots = view.TrailDots;
        // The oldest of four dots has the fraction 1/4. Under a full boost its root, 0.5, is used
        // instead, so the tail fades less: size 1.6 * 0.5 * 0.6 = 0.48 and alpha 1.8 * 0.5 * 0.35
        // = 0.315.
        float f0 = MathF.Sqrt(0.25f);
        Assert.Equal(1.6f * 0.6f, dots[3].Node.LocalScale.X, 4);
        Assert.Equal(1.6f * f0 * 0.6f, dots[0].Node.LocalScale.X, 4);
        Assert.Equal(Math.Clamp(1.8f * 0.35f, 0, 1), dots[3].Tint.A, 4);
        Assert.Equal(1.8f * f0 * 0.35f, dots[0].Tint.A, 4);
    }

    [Fact]
    public void ShapedTrailsRiseTwinkleAndTurn()
    {
        var bubbo = new Rig(Characters.ById("bubbo"));
        bubbo.View.PushTrail(State(0, 0));
        bubbo.View.PushTrail(State(1, 0));
        bubbo.View.Show(State(2, 0), 0.01f);
        var older = bubbo.View.TrailDots[0];
        // Half way along a two-dot trail: raised by half the rise, 0.85 of the dot size, 0.55 alpha.
        Assert.Equal(0.5f * 0.9f, older.Node.LocalPosition.Y, 4);
        // The fraction is (0 + 1) / 2 = 0.5, which gives a size of 0.255 and an alpha of 0.275.
        Assert.Equal(0.5f * 0.6f * 0.85f, older.Node.LocalScale.X, 4);
        Assert.Equal(0.5f * 0.55f, older.Tint.A, 4);

        var leaf = new Rig(Characters.ById("sirAcorn"));
        leaf.View.PushTrail(State(0, 0));
        leaf.View.Show(State(1, 0), 0.5f);
        // The index term is zero for dot 0, which leaves 90 degrees per second over 0.5 s, or 45
        // degrees.
        Assert.Equal(47 * 0 + 90 * 0.5f, leaf.View.TrailDots[0].Node.LocalRotation, 3);

        var star = new Rig(Characters.ById("twinkit"));
        star.View.PushTrail(State(0, 0));
        star.View.Show(State(1, 0), 0.25f);
        // The phase is 9 * 0.25 = 2.25 radians, whose sine is about 0.778, so the factor is about
        // 0.9 and the size about 0.459. A lone dot has the fraction 1, so nothing else shrinks it.
        float twinkle = 0.55f + 0.45f * MathF.Abs(MathF.Sin(9 * 0.25f));
        Assert.Equal(0.6f * 0.85f * twinkle, star.View.TrailDots[0].Node.LocalScale.X, 4);
    }

    [Fact]
    public void BurstsTintEveryThirdParticleInTheSecondColour()
    {
        var rig = new Rig(Characters.Bix);
        var view = rig.View;
        // A burst of zero is allowed and adds nothing.
        view.Burst(0, Vector2.Zero, 1, 2, _a, _b, 1);
        Assert.Equal(0, view.LiveParticles);
        view.Burst(3, new Vector2(5, 2), 1, 2, _a, _b, 1);
        Assert.Equal(3, view.LiveParticles);
        // The second colour goes to index 0, then the first colour to 1 and 2, so even a single
        // particle shows the second colour.
        Assert.Equal(_b, view.LiveParticle(0).Tint);
        Assert.Equal(_a, view.LiveParticle(1).Tint);
        Assert.Equal(_a, view.LiveParticle(2).Tint);
        Assert.All(Enumerable.Range(0, 3), i =>
        {
            var n = view.LiveParticle(i).Node;
            // Particles belong to World, so they stay where they burst while the player node moves
            // on.
            Assert.Equal(rig.World, n.Parent);
            Assert.Equal(new Vector2(5, 2), n.LocalPosition);
            Assert.Equal(new Vector2(0.18f), n.LocalScale);
            Assert.Equal(PlayerView.OrderFx, view.LiveParticle(i).SortingOrder);
        });
    }

    [Fact]
    public void ParticlesFallFadeAndReturnToThePool()
    {
        var rig = new Rig(Characters.Bix);
        var view = rig.View;
        // Both speed limits are zero, so gravity alone moves the particles. The last argument is
        // their life in seconds.
        view.Burst(2, new Vector2(1, 1), 0, 0, _a, _b, 1);
        view.StepParticles(0.1f);
        var n = view.LiveParticle(0).Node;
        // Gravity first, then the move with the new speed.
        Assert.Equal(1 - 0.3f, n.LocalPosition.Y, 4);
        Assert.Equal(0.9f, view.LiveParticle(0).Tint.A, 4);
        Assert.Equal(0, n.LocalRotation);

        // The total age is now 1.05 s, past the life of 1 s. Expired particles are hidden and
        // kept, so the node read earlier still exists.
        view.StepParticles(0.95f);
        Assert.Equal(0, view.LiveParticles);
        Assert.Equal(2, view.PooledParticles);
        Assert.False(n.ActiveSelf);

        // The next burst reuses the idle ones before making any.
        view.Burst(3, Vector2.Zero, 1, 2, _a, _b, 1);
        // Two come from the pool and one is new, so three have been made in all.
        Assert.Equal(3, view.CreatedParticles);
        Assert.Equal(0, view.PooledParticles);
    }

    [Fact]
    public void PuffsStartTwoThirdsOpaqueAndLiveSixTenths()
    {
        var rig = new Rig(Characters.Bix);
        var view = rig.View;
        view.Puff(Vector2.Zero, _a);
        Assert.Equal(6, view.LiveParticles);
        // A puff starts as if 0.3 s of a 0.9 s life had already passed, which gives alpha 2/3 with
        // 0.6 s left. The steps below end at 0.59 s and 0.61 s, on either side of that.
        Assert.Equal(1 - 0.3f / 0.9f, view.LiveParticle(0).Tint.A, 4);
        view.StepParticles(0.59f);
        Assert.Equal(6, view.LiveParticles);
        for (int i = 0; i < 6; i++)
            Assert.True(view.LiveParticle(i).Node.LocalPosition.X < 0, "puffs blow backward");
        view.StepParticles(0.02f);
        Assert.Equal(0, view.LiveParticles);
    }

    [Fact]
    public void SpinningShapesTurnAndTheAcornKeepsItsColours()
    {
        var rig = new Rig(Characters.ById("twinkit"));
        var view = rig.View;
        view.Burst(30, Vector2.Zero, 1, 2, _a, _b, 1);
        view.StepParticles(0.5f);
        Assert.Contains(Enumerable.Range(0, 30), i => view.LiveParticle(i).Node.LocalRotation != 0);
        // Half a second stays within 180 degrees either way, so the spin is at most about 360
        // degrees per second.
        Assert.All(Enumerable.Range(0, 30), i => Assert.InRange(view.LiveParticle(i).Node.LocalRotation, -180.01f, 180.01f));

        var bix = new Rig(Characters.Bix);
        bix.View.Burst(5, Vector2.Zero, 1, 2, _a, _b, 1);
        bix.View.StepParticles(0.5f);
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(0, bix.View.LiveParticle(i).Node.LocalRotation));
    }

    [Fact]
    public void ThePoolNeverGrowsPastItsCap()
    {
        var rig = new Rig(Characters.Bix);
        var view = rig.View;
        // Ten rounds ask for 44 + 6 particles each, 500 in all, and no time passes between them,
        // so none can expire to make room.
        for (int k = 0; k < 10; k++)
        {
            view.Burst(44, Vector2.Zero, 3, 15, _a, _b, 1.1f);
            view.Puff(Vector2.Zero, _a);
        }
        Assert.Equal(PlayerView.MaxParticles, view.LiveParticles);
        // One request larger than the whole cap must not push past it either.
        view.Burst(1000, Vector2.Zero, 3, 15, _a, _b, 1.1f);
        Assert.Equal(PlayerView.MaxParticles, view.LiveParticles);
        Assert.Equal(PlayerView.MaxParticles, view.CreatedParticles);
        Assert.Equal(PlayerView.MaxParticles, rig.World.Children.Count(n => n.Name == "Particle"));
    }

    [Fact]
    public void ChangingTheCharacterRecyclesLiveParticlesIntoTheNewShape()
    {
        var rig = new Rig(Characters.Bix);
        var view = rig.View;
        view.Burst(5, Vector2.Zero, 1, 2, _a, _b, 1);
        var twinkit = Characters.ById("twinkit");
        // A change of character sends live particles back to the pool instead of destroying them.
        // The next burst reuses those five with the new sprite and size, so the number made stays
        // at five.
        view.SetCharacter(twinkit);
        Assert.Equal(0, view.LiveParticles);
        Assert.Equal(5, view.PooledParticles);
        Assert.Same(CharacterArt.Body(twinkit, false), view.BodyRenderer.Sprite);
        Assert.All(view.TrailDots.ToArray(), d => Assert.Same(CharacterArt.Shape(FxShape.Sparkle), d.Sprite));
        view.Burst(5, Vector2.Zero, 1, 2, _a, _b, 1);
        Assert.Equal(5, view.CreatedParticles);
        Assert.All(Enumerable.Range(0, 5), i =>
        {
            Assert.Same(CharacterArt.Shape(FxShape.Sparkle), view.LiveParticle(i).Sprite);
            Assert.Equal(new Vector2(0.18f * 1.45f), view.LiveParticle(i).Node.LocalScale);
        });
    }

    [Fact]
    public void TheFrameLoopAgesParticlesAtTheSlowMotionRate()
    {
        var rig = new Rig(Characters.Bix);
        rig.View.Burst(1, Vector2.Zero, 0, 0, _a, _b, 1);
        rig.Loop.Step(0.5f);
        // With a life of 1 s, one minus the alpha is the particle's age.
        Assert.Equal(0.5f * Juice.Slow, 1 - rig.View.LiveParticle(0).Tint.A, 4);
        // A capture run steps by its own frame time whatever the platform reports.
        rig.View.FixedFrameTime = 0.1f;
        // The fixed 0.1 s replaces the 0.3 s passed in, so the age before slow motion is 0.5 + 0.1
        // = 0.6.
        rig.Loop.Step(0.3f);
        Assert.Equal(0.6f * Juice.Slow, 1 - rig.View.LiveParticle(0).Tint.A, 4);
    }

    [Fact]
    public void FramesAllocateNothingOnceWarm()
    {
        var rig = new Rig(Characters.ById("twinkit"));
        var view = rig.View;
        void Frame(int f)
        {
            var s = State(f * 0.05, 0.3, 4, f % 10 == 0);
            if (f % 4 == 0)
                view.PushTrail(s);
            if (f % 15 == 0)
                view.Burst(12, new Vector2(1, 1), 5, 9, _a, _b, 0.45f);
            if (f % 9 == 0)
                view.Puff(new Vector2(1, 0), _b);
            view.TrailBoost = f % 3;
            view.Show(s, 1 / 60f);
            view.StepParticles(1 / 60f);
        }
        // The counter lives outside the delegate, so a repeated run carries on from the last frame
        // instead of starting the pattern again.
        int frame = 0;
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int f = 0; f < 300; f++)
                Frame(frame++);
        }));
    }

    [Fact]
    public void DestroyingTheViewTakesItsTrailAndParticlesAlong()
    {
        var rig = new Rig(Characters.Bix);
        rig.View.Burst(4, Vector2.Zero, 1, 2, _a, _b, 1);
        rig.View.Node.Destroy();
        // Trail dots and particles are siblings of the player node, so destroying that node does
        // not reach them through the hierarchy. The view has to remove them itself.
        Assert.Empty(rig.World.Children);
    }
}
