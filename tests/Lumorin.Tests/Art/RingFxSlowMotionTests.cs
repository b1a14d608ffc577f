using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;
using Lumorin.Game;

namespace Lumorin.Tests.Art;

/// <summary>
/// The effects driven by the scene's own frames under the global slow-motion factor. It is one
/// static for the whole process, so these run apart from the other window and global-state tests.
/// </summary>
[Collection("Window")]
public sealed class RingFxSlowMotionTests : IDisposable
{
    private static readonly Colour[] _pal = [Colour.White, Colour.White, Colour.White, Colour.White];

    private readonly Scene _scene = new();
    private readonly ArtKit _art = new(new Theme());

    public void Dispose()
    {
        Juice.Slow = 1;
        _art.Dispose();
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.2f, 1 / 30f)]
    public void SceneFramesScaleRingsAndOrbsBySlowMotionButNeverTheGate(float slow, float fixedFrame)
    {
        var ring = _scene.Create("RingFx").Add<RingFx>();
        ring.Build(_art, new Theme(), _pal, _art.ThinRing);
        ring.FixedFrameTime = fixedFrame;
        var player = _scene.Create("Stage").CreateChild("Player");
        var orbs = player.Add<ComboOrbs>();
        orbs.Build(_art, new Theme(), _pal, _art.Dot);
        orbs.FixedFrameTime = fixedFrame;
        var gate = _scene.Create("Finish").Add<FinishGate>();
        gate.Build(new Theme(), _art, Vector2.Zero);

        ring.OnJudged(Grade.Great, 16, Vector2.Zero, false);
        orbs.SetCombo(8);
        gate.Celebrate();
        Juice.Slow = slow;
        _scene.Update(0.1f);

        var age = (fixedFrame > 0 ? fixedFrame : 0.1f) * slow;
        var d = 1 - age / 0.3f;
        var wave = ring.Node.Children.First(n => n.ActiveSelf);
        Assert.Equal(1.6f * (1 - d * d) * 2, wave.LocalScale.X, 4);
        Assert.Equal(3 * age, ring.Heat, 5);
        var theta = 2 * MathF.PI * 0.9f * age;
        var orb = player.Parent!.Children.First(n => n.Name == "ComboOrb" && n.ActiveSelf);
        Assert.True(Vector2.Distance(new Vector2(0.78f * MathF.Cos(theta), 0.44f + 0.42f * MathF.Sin(theta)), orb.LocalPosition) < 1e-4f);
        // The gate runs on the platform's frame time: after 0.1 s the 14-per-second chase has moved one bulb on.
        var firstBulb = gate.Node.Children.First(n => n.Name == "Bulb").Get<SpriteRenderer>()!;
        Assert.Equal(Theme.Cream.WithAlpha(0.35f), firstBulb.Tint);
    }
}
