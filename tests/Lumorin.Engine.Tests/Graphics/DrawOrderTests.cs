/*
 * Checks which renderers WorldPass collects from a scene and in what order. Make adds named nodes
 * in a jumbled order, some are then hidden in different ways, and the names that Collect returns
 * are compared with the expected list, before and after changes to the scene.
 */
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;

namespace Lumorin.Engine.Tests.Graphics;

public sealed class DrawOrderTests
{
    [Fact]
    public void VisibleRenderersAreStableSortedBySortingOrder()
    {
        var scene = new Scene();
        var tex = Texture.FromRgba("t", 1, 1, [255, 255, 255, 255]);
        var sprite = Sprite.Create("s", tex, new RectI(0, 0, 1, 1), new(0.5f, 0.5f), 1);
        var made = new List<(string Name, Renderer R)>();
        // Creation order matters: the three caps share order 4, so their place among themselves
        // must come from the order of these calls.
        void Make(string name, int order, bool mesh = false)
        {
            var n = scene.Create(name);
            Renderer r = mesh ? n.Add<MeshRenderer>() : n.Add<SpriteRenderer>();
            if (r is SpriteRenderer s)
                s.Sprite = sprite;
            r.SortingOrder = order;
            made.Add((name, r));
        }

        Make("sky", -100);
        Make("cap-a", 4);
        Make("hills", -80, mesh: true);
        Make("cap-b", 4);
        Make("player", 22);
        Make("cap-c", 4);
        Make("floor", 0);
        Make("hidden", 1);
        Make("clear", 1);
        Make("faint", 1);
        Make("inactive", 2);
        // The lowest possible order must still sort first; comparing by subtraction would overflow
        // here.
        Make("negative-far", int.MinValue);
        made.Single(m => m.Name == "hidden").R.Visible = false;
        made.Single(m => m.Name == "clear").R.Tint = Colour.White.WithAlpha(0); // changes no pixel
        made.Single(m => m.Name == "faint").R.Tint = Colour.White.WithAlpha(0.49f / 255); // nor does 0 in 8 bits
        scene.Find("inactive")!.ActiveSelf = false;

        var pass = new WorldPass();
        // Collects afresh on each call with the same pass, so anything left over from an earlier
        // frame would show up.
        string[] Order() => pass.Collect(scene).ToArray().Select(r => r.Node.Name).ToArray();

        string[] expected = ["negative-far", "sky", "hills", "floor", "cap-a", "cap-b", "cap-c", "player"];
        Assert.Equal(expected, Order());
        // The same every frame: ties never swap.
        Assert.Equal(expected, Order());

        // Reordering at run time and destroying take effect on the next collection.
        made.Single(m => m.Name == "cap-a").R.SortingOrder = 30;
        scene.Find("sky")!.Destroy();
        // cap-a goes from 4 to 30 and so passes the player at 22, while cap-b and cap-c keep their
        // order.
        Assert.Equal(["negative-far", "hills", "floor", "cap-b", "cap-c", "player", "cap-a"], Order());
    }
}
