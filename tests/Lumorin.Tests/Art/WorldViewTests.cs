/*
 * Builds a world view from small text layouts, ticks it by hand and compares the nodes it made
 * with positions, scales and tints worked out from formulas. The view spreads over two trees:
 * tiles, ground, hills and finish hang under its own node, while sky, sun, halos and beat bars
 * hang under the camera's, so tests look in both. Make builds the view first and then fixes its
 * frame time, which lets fades be calculated exactly. A test sets SongBeats, the camera position
 * or a BeatHit before Tick, and reads the result after it.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;

namespace Lumorin.Tests.Art;

/// <summary>
/// The world view built and ticked in a scene without a window. The camera's aspect follows an
/// open window, so these share the window tests' collection and never run beside them.
/// </summary>
[Collection("Window")]
public sealed class WorldViewTests : IDisposable
{
    /// <summary>
    /// Given to the view as its fixed frame time, so one Tick ages flashes, halos and ripples by
    /// exactly 0.01.
    /// </summary>
    private const float Dt = 0.01f;
    private readonly Theme _theme = new();
    private readonly ArtKit _art;
    private readonly Scene _scene = new();
    private readonly Camera _cam;

    public WorldViewTests()
    {
        _art = new ArtKit(_theme);
        var camNode = _scene.Create("Camera");
        _cam = camNode.Add<Camera>();
        _cam.Size = 5.6f;
        // Stands in for the window's shape. HalfW below repeats this aspect and the size 5.6, so
        // the three have to change together.
        _cam.HeadlessAspect = 16f / 9f;
        camNode.LocalPosition = new Vector2(6, 2.8f);
    }

    public void Dispose() => _art.Dispose();

    /// <summary>
    /// Half the view's width in tiles, about 9.96.
    /// </summary>
    private float HalfW => 5.6f * 16f / 9f;

    /// <summary>
    /// Each argument is one stretch of the stage, with its rows split by "/" from top to bottom;
    /// the stretches follow one another to the right. The frame time is set after Build and before
    /// the first Tick.
    /// </summary>
    private WorldView Make(params string[] segments)
    {
        var level = new Level(new LevelDef { Id = "t", Segments = segments });
        var view = _scene.Create("World t").Add<WorldView>();
        view.Build(level, _theme, _art, _cam);
        view.FixedFrameTime = Dt;
        return view;
    }

    /// <summary>
    /// Looks at direct children only and keeps their order, which tests rely on when they index the
    /// result.
    /// </summary>
    private static List<Node> Named(Node parent, string name) => parent.Children.Where(c => c.Name == name).ToList();

    private static SpriteRenderer Sprite(Node n) => n.Get<SpriteRenderer>()!;

    private static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.InRange(actual, expected - tolerance, expected + tolerance);

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        Near(expected.X, actual.X, tolerance);
        Near(expected.Y, actual.Y, tolerance);
    }

    /// <summary>
    /// The bottom row is row 0, and rows may be shorter than their neighbours. Blocks are placed by
    /// their lower left corner, spikes and pads by the middle of their bottom edge, ceiling spikes
    /// by the middle of the cell's top edge, saws and rings by the centre. A slot is 0.76 wide and
    /// centred in its cell, hence 2 + 0.12.
    /// </summary>
    public static TheoryData<string, string, int, int, float, float> OneTile => new()
    {
        // layout, object, order, count, x and y of the first
        { "..#..", "Block", 10, 1, 2, 0 },
        { "..^^.", "Spike", 12, 2, 2.5f, 0 },
        { ".P...", "Pad", 12, 1, 1.5f, 0 },
        { "./.v.", "CeilingSpike", 12, 1, 1.5f, 1 },
        { "S.S.S", "Saw", 12, 3, 0.5f, 0.5f },
        { "..T..", "BeatSpike", 12, 1, 2.5f, 0 },
        { "..T..", "Slot", 13, 1, 2.12f, 0 },
        { "O/./O", "Ring", SortOrder.JumpRings, 2, 0.5f, 2.5f },
    };

    [Theory]
    [MemberData(nameof(OneTile))]
    public void EveryTileKindGetsOneSpriteObjectAtItsPlaceAndOrder(string layout, string name, int order, int count,
        float x, float y)
    {
        var view = Make(layout);
        var objects = Named(view.Node, name);
        Assert.Equal(count, objects.Count);
        Assert.All(objects, o => Assert.Equal(order, Sprite(o).SortingOrder));
        Near(new Vector2(x, y), objects[0].LocalPosition);
        // Nothing else of the stage's kinds slipped in beside it.
        string[] kinds = ["Block", "Spike", "Pad", "CeilingSpike", "Saw", "BeatSpike", "Slot", "Ring"];
        var others = view.Node.Children.Count(c => kinds.Contains(c.Name) && c.Name != name);
        // A beat tile makes two objects, the spike and its slot, so each of these finds the other
        // one beside it.
        Assert.Equal(name is "BeatSpike" or "Slot" ? 1 : 0, others);
    }

    [Fact]
    public void SpritesComeFromTheKitWithTheirTintsAndFlips()
    {
        // Four rows per stretch: the first has blocks in rows 3 and 2 with a ceiling spike right
        // below them in row 1, the second has a ceiling spike with open air above it in row 2 and
        // a beat spike on the floor.
        var view = Make("#/#/v/.", "./v/./T");
        var blocks = Named(view.Node, "Block");
        // Only the topmost block of a stack carries a cap.
        Assert.Same(_art.Block(false), Sprite(blocks.Single(b => b.LocalPosition.Y == 2)).Sprite);
        Assert.Same(_art.Block(true), Sprite(blocks.Single(b => b.LocalPosition.Y == 3)).Sprite);

        var ceiling = Named(view.Node, "CeilingSpike");
        Assert.All(ceiling, c => Assert.True(Sprite(c).FlipY));
        Assert.All(ceiling, c => Assert.Same(_art.Spike, Sprite(c).Sprite));
        // Under a solid cell: no plate. In the open: a thin Ground-coloured plate on the cell's top edge.
        var underBlock = ceiling.Single(c => c.LocalPosition.X == 0.5f);
        Assert.Empty(underBlock.Children);
        var open = ceiling.Single(c => c.LocalPosition.X == 1.5f);
        var mount = Assert.Single(open.Children);
        Assert.Equal("Mount", mount.Name);
        Assert.Equal(13, Sprite(mount).SortingOrder);
        Assert.Equal((Colour)_theme.Ground, Sprite(mount).Tint);
        // The position is relative to the spike, whose origin is the middle of the top edge, so
        // half a tile to the left makes the one-tile plate cover the cell.
        Near(new Vector2(-0.5f, 0), mount.LocalPosition);
        Near(new Vector2(1, 0.14f), mount.LocalScale);
        Near(new Vector2(1.5f, 3), open.LocalPosition);

        var slot = Sprite(Assert.Single(Named(view.Node, "Slot")));
        var d = _theme.Deep;
        // The slot is the Deep colour darkened to 70 percent; alpha is left out of the darkening
        // and stays 1.
        Near(d.R * 0.7f, slot.Tint.R);
        Near(d.G * 0.7f, slot.Tint.G);
        Near(d.B * 0.7f, slot.Tint.B);
        Near(1, slot.Tint.A);
        Near(new Vector2(0.76f, 0.08f), slot.Node.LocalScale);
        Assert.Same(_art.BeatSpike, Sprite(Assert.Single(Named(view.Node, "BeatSpike"))).Sprite);
        Assert.Equal(Colour.White, Sprite(blocks[0]).Tint);
    }

    [Fact]
    public void GroundWithoutHolesIsOneRunWithAStripeOnEveryEvenColumn()
    {
        var view = Make("....");
        var ground = view.Node.Find("Ground")!;
        var floor = Assert.Single(Named(ground, "Floor"));
        // The floor runs 40 tiles past the start and 60 past the end: 40 + 4 + 60 = 104 for this
        // four-column stage.
        Near(new Vector2(-40, -30), floor.LocalPosition);
        Near(new Vector2(104, 30), floor.LocalScale);
        Assert.Equal(0, Sprite(floor).SortingOrder);
        Assert.Equal((Colour)_theme.Ground, Sprite(floor).Tint);
        var cap = Assert.Single(Named(ground, "Cap"));
        Near(new Vector2(-40, -0.12f), cap.LocalPosition);
        Near(new Vector2(104, 0.12f), cap.LocalScale);
        Assert.Equal(4, Sprite(cap).SortingOrder);
        Assert.Equal((Colour)_theme.Accent, Sprite(cap).Tint);
        var stripes = Named(ground, "Stripe");
        // These are the 52 even columns from -40 to 62, in order from left to right.
        Assert.Equal(Enumerable.Range(-20, 52).Select(i => 2f * i), stripes.Select(s => s.LocalPosition.X));
        // The floor is 30 deep and the cap takes the top 0.12, so a stripe ends where the cap
        // begins.
        Assert.All(stripes, s => Near(new Vector2(1, 29.88f), s.LocalScale));
        Assert.All(stripes, s => Assert.Equal(new Colour(0, 0, 0, 0.18f), Sprite(s).Tint));
    }

    [Fact]
    public void HolesCutFloorStripesAndCapAlike()
    {
        // Holes in columns 2, 3 and 6 leave floor from -40 to 2, from 4 to 6 and from 7 to 67, the
        // last being the stage's 7 columns plus 60.
        var view = Make("..__.._");
        var ground = view.Node.Find("Ground")!;
        var floors = Named(ground, "Floor");
        Assert.Equal([(-40f, 42f), (4f, 2f), (7f, 60f)], floors.Select(f => (f.LocalPosition.X, f.LocalScale.X)));
        var caps = Named(ground, "Cap");
        Assert.Equal(floors.Select(f => (f.LocalPosition.X, f.LocalScale.X)), caps.Select(c => (c.LocalPosition.X, c.LocalScale.X)));
        var stripeCols = Named(ground, "Stripe").Select(s => (int)s.LocalPosition.X).ToHashSet();
        // Columns 2 and 6 are even and would carry a stripe if there were floor. Column 3 is odd,
        // so it would prove nothing.
        Assert.DoesNotContain(2, stripeCols);
        Assert.DoesNotContain(6, stripeCols);
        Assert.Contains(0, stripeCols);
        Assert.Contains(4, stripeCols);
        Assert.Contains(8, stripeCols);
        // The last even column before the floor ends at 67.
        Assert.Contains(66, stripeCols);
    }

    [Fact]
    public void BackgroundHangsOnTheCameraAndHillsCoverTheStageThroughTheirParallax()
    {
        var view = Make(new string('.', 200));
        var camNode = _cam.Node;
        (string Name, int Order)[] expected =
        [
            ("Sky", -100), ("Sun", -90), ("SkyFlash", -99),
            ("SunHalo", -91), ("SunHalo", -91), ("SunHalo", -91), ("SunHalo", -91),
        ];
        // The bars sit in a group node of their own and are checked further down. The rest must
        // come in creation order, since the indexes below count on it.
        var sprites = camNode.Children.Where(c => c.Name != "BeatBars").ToList();
        Assert.Equal(expected, sprites.Select(c => (c.Name, c.Get<Renderer>()!.SortingOrder)));
        // The sky is the kit sky's gradient as an opaque backdrop; the flash above it folds into it.
        var sky = sprites[0].Get<MeshRenderer>()!;
        Assert.True(sky.Backdrop);
        Assert.Equal((Colour)_theme.Ground, sky.Mesh!.Colours[0]);
        Assert.Equal((Colour)_theme.Deep, sky.Mesh.Colours[^1]);
        // The mesh is one wide and 64 high about its centre, so the view has to divide the wanted
        // height by 64 when it scales the sky.
        Assert.Equal((new Vector2(-0.5f, -32), new Vector2(0.5f, 32)), (sky.Mesh.BoundsMin, sky.Mesh.BoundsMax));
        Assert.True(Sprite(sprites[2]).ScreenWash);
        Assert.Same(_art.Sun, Sprite(sprites[1]).Sprite);
        Assert.Equal(new Colour(1, 1, 1, 0.9f), Sprite(sprites[1]).Tint);
        var bars = camNode.Find("BeatBars")!.Children;
        Assert.Equal(48, bars.Count);
        Assert.All(bars, b => Assert.Equal(("Bar", -88), (b.Name, Sprite(b).SortingOrder)));

        foreach (var (name, p, h, seed, colour, alpha) in new[]
                 {
                     ("HillsFar", 0.15f, 2.6f, 0, _theme.Deep, 0.55f),
                     ("HillsNear", 0.35f, 1.6f, 1, _theme.Ground, 0.8f),
                 })
        {
            var r = view.Node.Find(name)!.Get<MeshRenderer>()!;
            Assert.Equal(seed == 0 ? SortOrder.HillsFar : SortOrder.HillsNear, r.SortingOrder);
            var mesh = r.Mesh!;
            Assert.Null(mesh.Problem());
            // The strip is cut into quarter-tile steps over 200 * p + 120 tiles. For the far hills
            // that is 150 tiles, so 600 quads, 1202 vertices and 3600 indices.
            var n = (int)MathF.Ceiling((200 * p + 120) * 4);
            Assert.Equal(2 * (n + 1), mesh.Vertices.Length);
            Assert.Equal(6 * n, mesh.Indices.Length);
            // Quad 3 uses vertices 6 to 9. Even vertices lie on the bottom edge and odd ones on
            // the crest, and the two triangles share the edge from 7 to 8.
            Assert.Equal([6u, 7, 8, 7, 9, 8], mesh.Indices[18..24]);
            // Any column would do for checking the wave. This one lies at x = 9.25 - 60 = -50.75,
            // as the strip starts 60 tiles left of the stage.
            var k = 37;
            var x = 0.25f * k - 60;
            Near(new Vector2(x, -30), mesh.Vertices[2 * k]);
            Near(new Vector2(x, h * (0.55f + 0.25f * MathF.Sin(0.42f * x + seed) + 0.2f * MathF.Sin(1.14f * x))), mesh.Vertices[2 * k + 1]);
            Assert.Equal(new Colour(colour.R, colour.G, colour.B, alpha), mesh.Colours[2 * k + 1]);
            // Seen through its parallax, the layer spans the stage with the view's width to spare.
            Assert.True(mesh.BoundsMax.X >= 200 * p + HalfW, name + " ends too early");
        }
    }

    [Fact]
    public void AStageWithNothingButFloorBuildsAndTicks()
    {
        var view = Make("......");
        string[] own = ["HillsFar", "HillsNear", "Ground", "Finish"];
        Assert.Equal(own, view.Node.Children.Select(c => c.Name));
        Near(new Vector2(4.8f, 0), view.Node.Find("Finish")!.LocalPosition);
        // No rings, blocks or spikes exist here, so a full ring mask and heats of 2 and -1 must
        // pass through without an exception. Finishing the calls is the test.
        view.Tick(1, 3, ulong.MaxValue, 2);
        view.BeatHit(Grade.Perfect, 40, 3);
        view.Tick(0.5f, 3, 0, -1);
        view.CelebrateFinish();
    }

    public static TheoryData<double, float, float> Beats => new()
    {
        // song beats, pulse, heat
        { 8.0, 1f, 0f },
        { 8.3, 0.22f, 1f },
        { 8.5, 0.08f, 0.5f },
        { 3.25, 0.15f, 3f }, // after play: the constant pulse, heat past its range
    };

    [Theory]
    [MemberData(nameof(Beats))]
    public void PropsFollowTheBeat(double beats, float pulse, float heat)
    {
        // Blocks come out in the order (3, 1), then (0, 0), and the two rings stand in column 5
        // with the upper one first. The stage is 10 columns wide.
        var view = Make("...../...#./#^vSP", "O..../O..../T....");
        view.SongBeats = beats;
        // Bit i of the mask marks ring i as used, so 0b10 fades the second ring to 0.3 and leaves
        // the first at full strength.
        view.Tick(pulse, (float)Math.Floor(beats), 0b10, heat);
        // Heat counts only from 0 to 1, so the row with heat 3 must look just like heat 1.
        var h = Math.Clamp(heat, 0, 1);

        // Spikes stretch upward and narrow a little. With pulse 0.22 and heat 1 the scale is
        // 0.9912 by 1.0484.
        var spike = new Vector2(1 - 0.04f * pulse, 1 + (0.14f + 0.08f * h) * pulse);
        Near(spike, Assert.Single(Named(view.Node, "Spike")).LocalScale);
        Near(spike, Assert.Single(Named(view.Node, "CeilingSpike")).LocalScale);
        Near(new Vector2(1, 1 + 0.3f * pulse), Assert.Single(Named(view.Node, "Pad")).LocalScale);

        var s = 1 + (0.05f + 0.03f * h) * pulse;
        var blocks = Named(view.Node, "Block");
        // A block's origin is its corner, so it has to shift as it grows. At pulse 1 and heat 0 it
        // is 1.05 wide and its corner moves from 3 to 2.975.
        Near(new Vector2(s, s), blocks[0].LocalScale);
        // Swelling about the centre: the block's middle stays in the middle of its cell.
        Near(new Vector2(3.5f, 1.5f), blocks[0].LocalPosition + new Vector2(s / 2));
        Near(new Vector2(0.5f, 0.5f), blocks[1].LocalPosition + new Vector2(s / 2));

        // The spike never shrinks to nothing: fully lowered it keeps a height of 0.12, and at beat
        // 8.3 it stands at 0.12 + 0.88 * 0.375 = 0.45.
        var raised = beats switch { 8.0 => 1f, 8.3 => 0.375f, 8.5 => 0f, _ => 1f };
        Near(new Vector2(1, 0.12f + 0.88f * raised), Assert.Single(Named(view.Node, "BeatSpike")).LocalScale);

        var saw = Assert.Single(Named(view.Node, "Saw")).LocalRotation;
        // Saws turn by -180 degrees per beat, so eight beats are four whole turns and 8.3 shows as
        // -54. Beat 3.25 gives -585, which is the same angle as -225.
        var turn = beats switch { 8.0 => 0f, 8.3 => -54f, 8.5 => -90f, _ => -225f };
        // The difference is wrapped into -180 to 180 before comparing, so angles a full turn apart
        // count as equal.
        Near(0, ((saw - turn) % 360 + 360 + 180) % 360 - 180, 1e-3f);

        var rings = Named(view.Node, "Ring");
        Assert.Equal(new Colour(1, 1, 1, 1), Sprite(rings[0]).Tint);
        Assert.Equal(new Colour(1, 1, 1, 0.3f), Sprite(rings[1]).Tint);
        Near(new Vector2(1 + 0.16f * pulse), rings[1].LocalScale);

        var cap = Named(view.Node.Find("Ground")!, "Cap")[0];
        // The pulse thickens the cap but must leave its length alone: 40 + 10 + 60 = 110.
        Near(0.12f + 0.14f * pulse, cap.LocalScale.Y);
        Near(110, cap.LocalScale.X);
    }

    [Fact]
    public void BlocksKeepTheirCellsOverManyFramesOfSwelling()
    {
        // Swelling moves a block's corner each frame. If the view added to the last position
        // instead of starting from the cell, rounding would pile up over 500 frames and the exact
        // comparison at the end would fail.
        var view = Make("#/#");
        for (var f = 0; f < 500; f++)
            view.Tick(f % 2 == 0 ? 1 : 0, f, 0, 1);
        view.Tick(0, 0, 0, 0);
        Assert.Equal([new Vector2(0, 1), new Vector2(0, 0)], Named(view.Node, "Block").Select(b => b.LocalPosition));
    }

    [Fact]
    public void BackgroundFollowsTheCamera()
    {
        var view = Make(new string('.', 100));
        // The camera moves after the view is built, so the positions below can only come from the
        // Tick.
        _cam.Node.LocalPosition = new Vector2(30, 4);
        view.Tick(1, 0, 0, 0.5f);
        var camNode = _cam.Node;
        var w = HalfW;
        var sky = camNode.Find("Sky")!;
        Near(Vector2.Zero, sky.LocalPosition);
        // The sky reaches one tile past the view on each side: 13.2 high, divided by the mesh's
        // 64.
        Near(new Vector2(2 * w + 2, (2 * 5.6f + 2) / 64), sky.LocalScale);
        var flash = camNode.Find("SkyFlash")!;
        // The flash covers the same area as the sky but is placed by its lower left corner, one
        // tile outside the view.
        Near(new Vector2(-1 - w, -6.6f), flash.LocalPosition);
        Near(new Vector2(2 * (w + 1), 13.2f), flash.LocalScale);
        var sun = camNode.Find("Sun")!;
        Near(new Vector2(0.44f * w, 3.2f - 3.6f), sun.LocalPosition);
        // The sun's resting size is 0.4 of the view's height; the 0.039 is what pulse 1 and heat
        // 0.5 add to it.
        Near(new Vector2(2 * 5.6f * (0.4f + 0.039f)), sun.LocalScale);

        var bars = camNode.Find("BeatBars")!.Children;
        // The view's width is shared among 48 bars. Each fills 55 percent of its share and starts
        // 20 percent in, which puts bar 5 at about -7.8.
        var bw = 2 * w / 48;
        Near(new Vector2(bw * 5 - w + 0.2f * bw, -4), bars[5].LocalPosition);
        Near(new Vector2(0.55f * bw, 0.9f * (MathF.Abs(MathF.Sin(1.7f * 5)) + 0.5f) + 0.3f), bars[5].LocalScale);
        // Alpha is set to 0 on both sides so that this line compares the colour alone; the next
        // one checks alpha with a tolerance.
        Assert.Equal(((Colour)_theme.Accent).WithAlpha(0), Sprite(bars[5]).Tint.WithAlpha(0));
        Near(0.29f, Sprite(bars[5]).Tint.A);

        // A layer follows the camera by one minus its parallax, and by half of that vertically:
        // with the camera at (30, 4) the far hills move to (25.5, 1.7).
        Near(new Vector2(30 * 0.85f, 4 * 0.85f * 0.5f), view.Node.Find("HillsFar")!.LocalPosition);
        Near(new Vector2(30 * 0.65f, 4 * 0.65f * 0.5f), view.Node.Find("HillsNear")!.LocalPosition);
    }

    [Fact]
    public void PerfectHitsFlashHaloAndRippleThenSettle()
    {
        var view = Make(new string('.', 100));
        var camNode = _cam.Node;
        var flash = Sprite(camNode.Find("SkyFlash")!);
        var halos = camNode.Children.Where(c => c.Name == "SunHalo").Select(Sprite).ToList();
        var bars = camNode.Find("BeatBars")!.Children.Select(Sprite).ToList();
        var w = HalfW;
        var bw = 2 * w / 48;

        // A frame without any hit gives the resting state that the later checks are measured
        // against.
        view.Tick(0, 0, 0, 0);
        Assert.All(halos, h => Assert.False(h.Visible));
        Assert.Equal(0, flash.Tint.A);

        // A Good is ignored altogether.
        view.BeatHit(Grade.Good, 30, 6);
        view.Tick(0, 0, 0, 0);
        Assert.Equal(0, flash.Tint.A);
        Assert.All(bars, b => Near(0.22f, b.Tint.A));

        // A Perfect right on bar 20, with a full combo: strength 1, the second colour of the cycle.
        var bar20 = bw * 20 - w + 0.2f * bw;
        // The hit's place is given in world coordinates while the bars are placed relative to the
        // camera, which stands at x = 6, so 6 is added.
        view.BeatHit(Grade.Perfect, 16, 6 + bar20);
        view.Tick(0, 0, 0, 0);
        // The flash loses strength at 4 per second and shows as its square: 0.96 after one frame
        // gives alpha 0.16 * 0.9216, about 0.147.
        var hit = 1 - 4 * Dt;
        Near(0.16f * hit * hit, flash.Tint.A);
        Assert.Equal(((Colour)Theme.Mint).WithAlpha(flash.Tint.A), flash.Tint);
        // A halo lasts 0.9 seconds. Its alpha falls in a straight line while it grows from 1.02 to
        // 1.92 times the sun's size, fast at first because of the square.
        var f = 1 - Dt / 0.9f;
        Assert.True(halos[0].Visible);
        Near(0.75f * f, halos[0].Tint.A);
        Assert.Equal(((Colour)Theme.Mint).WithAlpha(halos[0].Tint.A), halos[0].Tint);
        var sunSize = 2 * 5.6f * 0.4f;
        Near(new Vector2(sunSize * (1.02f + 0.9f * (1 - f * f))), halos[0].Node.LocalScale);
        Assert.False(halos[1].Visible);

        // The ripple's crest leaves the hit at 26 tiles per second, so after one frame it is 0.26
        // past bar 20. Together with the fade over 0.7 seconds that leaves r at about 0.96 and the
        // bar about 2.41 high.
        var d = -26 * Dt / 1.6f;
        var r = (1 - Dt / 0.7f) * MathF.Exp(-d * d);
        Near(0.3f + 2.2f * r, bars[20].Node.LocalScale.Y);
        // Brightness is cut off at 1: here 1.5 * 0.96 is 1.44, so the bar gets the full 0.7.
        var k = Math.Clamp(1.5f * r, 0, 1);
        Assert.Equal(0.7f * k, bars[20].Tint.A, 4);
        Near(0.3f, bars[0].Node.LocalScale.Y, 1e-3f); // far from the hit

        // Another Perfect takes the next halo and the next colour.
        view.BeatHit(Grade.Perfect, 0, 6);
        view.Tick(0, 0, 0, 0);
        Assert.True(halos[1].Visible);
        Assert.Equal(((Colour)_theme.Light).WithAlpha(halos[1].Tint.A), halos[1].Tint);

        // A second later everything is back at rest.
        for (var i = 0; i < 100; i++)
            view.Tick(0, 0, 0, 0);
        // One hundred frames of 0.01 outlast the halo, the ripple and the flash, so the alphas
        // must be exactly at rest, not merely close.
        Assert.Equal(0, flash.Tint.A);
        Assert.All(halos, h => Assert.False(h.Visible));
        Assert.All(bars, b => Near(0.3f, b.Node.LocalScale.Y));
        Assert.All(bars, b => Assert.Equal(((Colour)_theme.Accent).WithAlpha(0.22f), b.Tint));
    }

    [Theory]
    [InlineData(0, 0.3f)]
    [InlineData(1, 1f)]
    [InlineData(2, 1f)]
    public void LowEffectsDimOnlyTheFlash(int level, float factor)
    {
        var view = Make("....");
        view.EffectsLevel = level;
        view.BeatHit(Grade.Great, 16, 0);
        view.Tick(0, 0, 0, 0);
        // A Great at the same combo of 16 starts at half a Perfect's strength. One frame later it
        // is 0.46, so alpha is about 0.034, or 0.010 at level 0.
        var hit = 0.5f - 4 * Dt;
        Near(0.16f * hit * hit * factor, Sprite(_cam.Node.Find("SkyFlash")!).Tint.A);
        // A Great starts no halo whatever the level.
        Assert.All(_cam.Node.Children.Where(c => c.Name == "SunHalo"), h => Assert.False(Sprite(h).Visible));
    }

    [Fact]
    public void DestroyingTheViewTakesTheCameraBackgroundAndHillMeshesWithIt()
    {
        var view = Make("#^PvST_O");
        // The meshes and nodes are gathered while the trees are whole, because nothing can be
        // looked up through the view once it is gone.
        var meshes = new[] { "HillsFar", "HillsNear" }.Select(n => view.Node.Find(n)!.Get<MeshRenderer>()!.Mesh!).ToList();
        var everything = new List<Node>();
        void Walk(Node n)
        {
            everything.Add(n);
            foreach (var c in n.Children)
                Walk(c);
        }
        Walk(view.Node);
        // The background belongs to the view but hangs under the camera, so destroying the view's
        // node does not reach it by itself; the view has to remove it.
        foreach (var c in _cam.Node.Children)
            Walk(c);
        // Keeps the checks below from passing on a nearly empty list; the beat bars alone are 48
        // nodes.
        Assert.True(everything.Count > 60);

        view.Node.Destroy();
        Assert.Empty(_cam.Node.Children);
        Assert.All(everything, n => Assert.True(n.IsDestroyed, n.Name));
        Assert.All(meshes, m => Assert.True(m.IsDestroyed));
        // The camera was there before the view and must outlive it.
        Assert.False(_cam.Node.IsDestroyed);
        Assert.Null(_scene.Find("World t"));
        // A frame after the destruction must not reach into what is gone.
        view.Tick(1, 1, 0, 0);
        _scene.Update(Dt);
    }

    [Fact]
    public void TilesFarOffScreenLeaveTheDrawPassAndComeBackWhenTheCameraArrives()
    {
        var view = Make(new string('^', 300) + "/" + new string('T', 300));
        var spikes = Named(view.Node, "Spike").Concat(Named(view.Node, "BeatSpike"))
            .Concat(Named(view.Node, "Slot")).ToList();
        var stripes = Named(view.Node.Find("Ground")!, "Stripe");
        // 300 spikes, 300 beat spikes and a slot for each beat spike.
        Assert.Equal(900, spikes.Count);
        // Drawn before the first frame, everything shows.
        Assert.All(spikes, s => Assert.True(Sprite(s).Visible));

        // The path runs to the far end and then back, so tiles hidden along the way have to show
        // up again.
        foreach (var camX in new[] { 6f, 150f, 290.5f, 20f })
        {
            _cam.Node.LocalPosition = new Vector2(camX, 2.8f);
            view.Tick(0.5f, 0, 0, 0);
            foreach (var n in spikes.Concat(stripes))
            {
                // Spikes stand half a tile into their column, slots 0.12 and stripes 0, so
                // rounding down gives the column for all of them.
                var col = MathF.Floor(n.LocalPosition.X);
                // A column spans one tile, so one that is only partly in view must be drawn.
                // Beyond the edge the view may draw up to four tiles more; the test demands hiding
                // only past that margin.
                var onScreen = col + 1 > camX - HalfW && col < camX + HalfW;
                if (onScreen)
                    Assert.True(Sprite(n).Visible, n.Name + " at " + col + " hidden with the camera at " + camX);
                else if (MathF.Abs(col - camX) > HalfW + 4)
                    Assert.False(Sprite(n).Visible, n.Name + " at " + col + " drawn with the camera at " + camX);
            }
        }
        // Animation goes on off screen too, so a tile scrolling in is already in step.
        var far = Named(view.Node, "BeatSpike").Last();
        view.SongBeats = 0.5;
        view.Tick(0.5f, 0, 0, 0);
        Near(0.12f, far.LocalScale.Y);
    }

    [Fact]
    public void ALargeStageGetsEveryTileAndTicksWithoutAllocating()
    {
        var segs = new List<string>();
        for (var i = 0; i < 400; i++)
            segs.Add(i % 8 == 0 ? "..v../.O.../#.S.#/#^P.T" : "...#./.#.##/^#T.#");
        var view = Make([.. segs]);
        // The same segments are read a second time to get the expected counts from the level
        // itself instead of writing them out.
        var level = new Level(new LevelDef { Id = "t", Segments = [.. segs] });
        foreach (var (name, count) in new[]
                 {
                     ("Block", level.Blocks.Length), ("Spike", level.Spikes.Length), ("Pad", level.Pads.Length),
                     ("CeilingSpike", level.CeilingSpikes.Length), ("Saw", level.Saws.Length),
                     ("BeatSpike", level.BeatSpikes.Length), ("Slot", level.BeatSpikes.Length),
                     ("Ring", level.Rings.Length),
                 })
            Assert.Equal(count, Named(view.Node, name).Count);
        // Makes sure the stage stays large: 350 segments with six blocks and 50 with three give
        // 2250.
        Assert.True(level.Blocks.Length > 2000);

        // These frames and the hit run before measuring, so work done just once is not counted.
        for (var i = 0; i < 10; i++)
            view.Tick(0.5f, i, ulong.MaxValue, 0.5f);
        view.BeatHit(Grade.Perfect, 3, 7);
        void Frames()
        {
            for (var i = 0; i < 200; i++)
            {
                view.SongBeats = i * 0.05;
                // Twenty frames make one beat, as 20 * 0.05 = 1: the pulse decays within it, and
                // the whole-number division i / 20 gives the beat's index. The mask changes each
                // frame, so rings keep switching.
                view.Tick(MathF.Exp(-5 * (i % 20) / 20f), i / 20, (ulong)i, 0.7f);
                if (i % 50 == 0)
                    view.BeatHit(Grade.Perfect, i, 9);
            }
        }
        // The measured stretch has 200 frames and four Perfect hits, so starting halos and ripples
        // must not allocate either.
        Assert.Equal(0, Allocations.Steady(Frames));
    }
}
