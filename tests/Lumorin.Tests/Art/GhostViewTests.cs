/*
 * Checks the translucent replay of a recorded run: when it is visible, where the body stands and
 * how the trail of dots fades behind it. Run supplies a recording whose position can be worked out
 * from the tick, Set hands it to the view, and Show then picks the tick to draw. Set alone
 * displays nothing, so a test calls Show before looking at the nodes.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.World;
using Lumorin.Game;

namespace Lumorin.Tests.Art;

[Collection(CharacterArtCollection.Name)]
public class GhostViewTests
{
    private static GhostView Make()
    {
        var scene = new Scene();
        var view = scene.Create("World").CreateChild("Ghost").Add(new GhostView());
        view.Build(new ArtKit(new Theme()));
        return view;
    }

    /// <summary>A straight run: one tile per 100 ticks, rising a hundredth of a tile per tick.</summary>
    private static (SimState[] States, string Character) Run(int ticks, string character)
    {
        // One extra element makes the array index equal the tick, with both 0 and the last tick
        // included.
        var states = new SimState[ticks + 1];
        for (int t = 0; t <= ticks; t++)
            states[t] = new SimState { Tick = t, X = t * Fx.One / 100, Y = t * Fx.One / 100 };
        return (states, character);
    }

    private static int Shown(GhostView v) => v.Dots.ToArray().Count(d => d.Node.ActiveSelf);

    [Fact]
    public void HiddenWithoutARunWhenAskedToHideOrPastTheRecording()
    {
        var view = Make();
        view.Show(10, true);
        Assert.False(view.BodyRenderer!.Node.ActiveSelf);

        var (states, who) = Run(240, "bubbo");
        view.Set(states, who);
        Assert.Same(CharacterArt.Body(Characters.ById("bubbo"), false), view.BodyRenderer.Sprite);
        Assert.False(view.BodyRenderer.Node.ActiveSelf, "nothing shows before the first frame");
        view.Show(100, true);
        Assert.True(view.BodyRenderer.Node.ActiveSelf);

        // Tick 241 is one past the recording's end and -1 lies before its start. Showing tick 100
        // first ensures that there is something to hide in each case.
        foreach (var (tick, visible) in new[] { (100, false), (241, true), (-1, true) })
        {
            view.Show(100, true);
            view.Show(tick, visible);
            Assert.False(view.BodyRenderer.Node.ActiveSelf);
            Assert.Equal(0, Shown(view));
        }
        view.Set(null, null);
        view.Show(100, true);
        Assert.False(view.BodyRenderer.Node.ActiveSelf);
    }

    [Fact]
    public void TheBodyIsTranslucentAtTheRecordedStateWithDotsBehindIt()
    {
        var view = Make();
        var (states, who) = Run(600, "bix");
        view.Set(states, who);
        view.Show(0, true);
        Assert.Equal(1, Shown(view));

        // Dots sit on multiples of 6, so they start at 120 and not at 125; the last one is at 120
        // - 6 * 17 = 18.
        view.Show(125, true);
        var body = view.BodyRenderer!;
        Assert.Equal(new Vector2(1.25f + 0.4f, 1.25f), body.Node.LocalPosition);
        Assert.Equal(0.38f, body.Tint.A, 4);
        Assert.Equal((0.75f, 0.95f, 1f), (body.Tint.R, body.Tint.G, body.Tint.B));
        Assert.Equal(GhostView.OrderBody, body.SortingOrder);
        // Dots every 6 ticks back from 120: all 18 fit.
        Assert.Equal(18, Shown(view));
        var dots = view.Dots;
        for (int i = 0; i < 18; i++)
        {
            // Size and alpha shrink with distance from the body, q going from 1 down to 1/18.
            float q = 1 - i / 18f;
            int t = 120 - 6 * i;
            Assert.Equal(new Vector2(t / 100f + 0.4f, t / 100f), dots[i].Node.LocalPosition);
            Assert.Equal(0.16f + 0.14f * q, dots[i].Node.LocalScale.X, 5);
            Assert.Equal(0.32f * q, dots[i].Tint.A, 5);
        }

        // Early on, only the dots with a tick of their own show.
        view.Show(13, true);
        // Tick 13 leaves room for dots at 12, 6 and 0; the next would fall at -6.
        Assert.Equal(3, Shown(view));
        Assert.Equal(new Vector2(0.4f, 0), dots[2].Node.LocalPosition);
    }
}
