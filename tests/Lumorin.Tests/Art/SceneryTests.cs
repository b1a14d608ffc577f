/*
 * Checks Scenery, the backdrop behind a stage: which kind a level gets, how its layout follows
 * from the stage id, and how it moves with the music. Stage supplies a scene with a camera, a
 * World node, a theme and art, and its Build adds a scenery laid out over Span columns. Layers and
 * lit parts are meshes below the scenery's node, while stars and embers hang below the camera's
 * node, so tests search both places. After the build, Tick (pulse, beats, frame time) drives all
 * movement and brightness.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;

namespace Lumorin.Tests.Art;

public class SceneryTests
{
    /// <summary>
    /// Columns in the test stage. Layer widths and the numbers of crests and lighthouses expected
    /// below are worked out from it.
    /// </summary>
    private const int Span = 200;

    /// <summary>A camera and a world object in a fresh scene, with a plain stage of Span columns.</summary>
    private sealed class Stage : IDisposable
    {
        public readonly Scene Scene = new();
        public readonly Camera Cam;
        public readonly Node World;
        public readonly Theme Theme = Theme.From(["#ff5a1f", "#2a0d16", "#ffd04d", "#5a1a22", "#ffb38a"]);
        public readonly ArtKit Art;

        public Stage()
        {
            Cam = Scene.Create("Camera").Add<Camera>();
            // Fixed here because the embers' path is measured in camera half heights.
            Cam.Size = 5.6f;
            World = Scene.Create("World");
            Art = new ArtKit(Theme);
        }

        /// <summary>
        /// Each call adds another scenery to the same World, so one stage can hold several at once.
        /// A null id is passed on as it is, to test a level without one.
        /// </summary>
        public Scenery Build(SceneKind kind, string? id = "test-stage")
        {
            var level = new Level(new LevelDef { Id = id, Segments = [new string('.', Span)] });
            var s = World.CreateChild("Scenery").Add<Scenery>();
            s.Build(kind, level, Theme, Art, Cam);
            return s;
        }

        public void Dispose() => Art.Dispose();
    }

    /// <summary>
    /// Walks a node and everything below it, own components before children and inactive nodes
    /// included. It runs lazily, so take a list before changing or destroying the tree.
    /// </summary>
    private static IEnumerable<T> All<T>(Node n) where T : class
    {
        foreach (var c in n.Components)
            if (c is T t)
                yield return t;
        foreach (var child in n.Children)
            foreach (var t in All<T>(child))
                yield return t;
    }

    /// <summary>
    /// Single also fails when the name is missing or occurs twice.
    /// </summary>
    private static MeshRenderer Lit(Scenery s, string name) =>
        All<MeshRenderer>(s.Node).Single(r => r.Node.Name == name);

    public static TheoryData<string?, string?, SceneKind> Kinds => new()
    {
        // The id stands in only when the scene text is missing or empty.
        { null, "city-nights", SceneKind.Alley },
        { "", "old-cave-run", SceneKind.Lava },
        { "alley", "x", SceneKind.Alley },
        { "factory", "city-1", SceneKind.Factory },
        { "tide", null, SceneKind.Tide },
        { "by the sea", null, SceneKind.Tide },
        { "lava", null, SceneKind.Lava },
        { "deep cave", null, SceneKind.Lava },
        // Tested in order: alley and city first, then factory, then tide and sea, then lava and cave.
        { "lava-city", null, SceneKind.Alley },
        { "factory-by-the-sea", null, SceneKind.Factory },
        { "sea-cave", null, SceneKind.Tide },
        // Case-sensitive, and a scene text that names nothing keeps the hills whatever the id says.
        { "Lava", null, SceneKind.Hills },
        { "CITY", "x", SceneKind.Hills },
        { "meadow", "city", SceneKind.Hills },
        { null, null, SceneKind.Hills },
        { null, "stage-7", SceneKind.Hills },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void KindFollowsTheSceneTextOrTheId(string? scene, string? id, SceneKind expected) =>
        Assert.Equal(expected, Scenery.KindFor(new LevelDef { Scene = scene, Id = id }));

    /// <summary>Everything the layout decides: every vertex and colour, every sprite's place and size.</summary>
    private static string Fingerprint(Stage st, Scenery s)
    {
        // The tree is walked in a fixed order, so two equal layouts give equal strings, and one
        // moved vertex or star makes them differ.
        var parts = new List<string>();
        foreach (var r in All<MeshRenderer>(s.Node))
            parts.Add(r.Node.Name + ":" + string.Join(",", r.Mesh!.Vertices) + string.Join(",", r.Mesh.Colours));
        // The camera's sprites are added because stars and embers are not below the scenery's
        // node.
        foreach (var r in All<SpriteRenderer>(s.Node).Concat(All<SpriteRenderer>(st.Cam.Node)))
            parts.Add(r.Node.Name + r.Node.LocalPosition + r.Node.LocalScale + r.Tint);
        return string.Join("|", parts);
    }

    /// <summary>
    /// Hills is left out: it builds nothing, so two different ids could not give different layouts.
    /// </summary>
    [Theory]
    [InlineData(SceneKind.Alley)]
    [InlineData(SceneKind.Factory)]
    [InlineData(SceneKind.Tide)]
    [InlineData(SceneKind.Lava)]
    public void TheSameStageIdAlwaysGivesTheSameLayoutAndOtherIdsAnother(SceneKind kind)
    {
        // Separate stages keep the three builds from sharing a scene, so equal results can only
        // come from the id.
        using var a = new Stage();
        using var b = new Stage();
        using var c = new Stage();
        var first = Fingerprint(a, a.Build(kind, "harbour-run"));
        Assert.Equal(first, Fingerprint(b, b.Build(kind, "harbour-run")));
        Assert.NotEqual(first, Fingerprint(c, c.Build(kind, "harbour-run-2")));
    }

    [Fact]
    public void AMissingIdSeedsWithOne()
    {
        // Null and empty ids share the seed 1, so a level without an id still gets a repeatable
        // layout.
        Assert.Equal(1UL, Scenery.SeedFor(null));
        Assert.Equal(1UL, Scenery.SeedFor(""));
        Assert.NotEqual(1UL, Scenery.SeedFor("a"));
        using var a = new Stage();
        using var b = new Stage();
        Assert.Equal(Fingerprint(a, a.Build(SceneKind.Alley, null)), Fingerprint(b, b.Build(SceneKind.Alley, "")));
    }

    /// <summary>
    /// Each lit part sorts one above one of the layers, such as Windows at -78 over Rooftops at
    /// -79. The factory has no lit parts, hence the empty text.
    /// </summary>
    public static TheoryData<SceneKind, string, string> Scenes => new()
    {
        // kind, layers as name@parallax:order, lit parts as name:order
        { SceneKind.Alley, "Skyline@0.12:-84 Rooftops@0.3:-79", "Windows:-78" },
        { SceneKind.Factory, "Factory@0.12:-84 Tubes@0.32:-79", "" },
        { SceneKind.Tide, "Headland@0.1:-84 Waves@0.3:-79", "Lighthouse:-83 Foam:-78" },
        { SceneKind.Lava, "LavaGlow@0.06:-85 Rocks@0.14:-84 Ceiling@0.35:-77", "Cracks:-83" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryScenePutsWellFormedLayersOverTheWholeStage(SceneKind kind, string layers, string lit)
    {
        using var st = new Stage();
        var s = st.Build(kind);
        Assert.Equal(kind, s.Kind);
        // Name, parallax and sorting order are joined in layer order, so a swapped pair fails as
        // well.
        var got = string.Join(" ", s.Layers.Select(l => l.Node.Name + "@" + l.Parallax + ":" + l.Node.Get<MeshRenderer>()!.SortingOrder));
        Assert.Equal(layers, got);
        foreach (var (node, p) in s.Layers)
        {
            Assert.Same(s.Node, node.Parent);
            var mesh = node.Get<MeshRenderer>()!.Mesh!;
            Assert.Null(mesh.Problem());
            Assert.True(mesh.Indices.Length > 0);
            // Seen through its parallax the layer spans the stage with the view to spare on both sides.
            Assert.True(mesh.BoundsMin.X <= -60 + 1e-3f, node.Name + " starts at " + mesh.BoundsMin.X);
            // A layer moving at parallax p needs less width than the stage: at 0.3 it has to reach
            // 0.3 * 200 + 80 = 140. The small tolerance absorbs float rounding.
            Assert.True(mesh.BoundsMax.X >= p * Span + 80 - 1e-3f, node.Name + " ends at " + mesh.BoundsMax.X);
        }
        // Whatever mesh is not a layer's own counts as a lit part.
        var litParts = All<MeshRenderer>(s.Node).Where(r => s.Layers.All(l => l.Node != r.Node)).ToList();
        Assert.Equal(lit, string.Join(" ", litParts.Select(r => r.Node.Name + ":" + r.SortingOrder)));
        foreach (var r in litParts)
            Assert.Null(r.Mesh!.Problem());
    }

    [Theory]
    [InlineData(SceneKind.Alley)]
    [InlineData(SceneKind.Factory)]
    [InlineData(SceneKind.Tide)]
    [InlineData(SceneKind.Lava)]
    public void EverySceneTicksThroughASongWithoutAllocating(SceneKind kind)
    {
        using var st = new Stage();
        var s = st.Build(kind);
        // Kept outside the delegate, so the song goes on if the delegate runs more than once.
        double beats = 0;
        // Ten seconds of song: embers wrap and smoke recycles along the way.
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (var f = 0; f < 600; f++)
            {
                beats += 0.033;
                // The pulse is 1 on the beat and falls to about 0.007 just before the next one. At
                // 0.033 beats a frame, ten seconds cover nearly twenty beats.
                s.Tick(MathF.Exp(-5 * (float)(beats % 1)), beats, 1 / 60f);
            }
        }));
        foreach (var r in All<Renderer>(s.Node).Concat(All<Renderer>(st.Cam.Node)))
        {
            // Checked after the long run, so a value that drifts out of range or turns into NaN
            // over time is caught.
            Assert.True(float.IsFinite(r.Tint.A) && r.Tint.A >= 0 && r.Tint.A <= 1, r.Node.Name + " alpha " + r.Tint.A);
            Assert.True(float.IsFinite(r.Node.LocalPosition.X) && float.IsFinite(r.Node.LocalPosition.Y));
        }
    }

    /// <summary>
    /// Alpha is 0.55 + 0.45 * pulse, so lit parts never go dark between beats: a pulse of 0.15
    /// gives 0.6175.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0.55f)]
    [InlineData(0.5f, 0.775f)]
    [InlineData(0.15f, 0.6175f)]
    public void LitPartsBrightenWithThePulseAndTheRestStaysPut(float pulse, float alpha)
    {
        using var st = new Stage();
        var parts = new List<MeshRenderer>();
        var layers = new List<MeshRenderer>();
        foreach (var kind in new[] { SceneKind.Alley, SceneKind.Tide, SceneKind.Lava })
        {
            var s = st.Build(kind);
            s.Tick(pulse, 3.4, 1 / 60f);
            parts.AddRange(All<MeshRenderer>(s.Node).Where(r => s.Layers.All(l => l.Node != r.Node)));
            layers.AddRange(s.Layers.Select(l => l.Node.Get<MeshRenderer>()!));
        }
        // Windows, Lighthouse, Foam and Cracks: one part from the alley, two from the tide and one
        // from the lava.
        Assert.Equal(4, parts.Count);
        foreach (var r in parts)
        {
            // The light is baked into the vertex colours, so the tint stays white and only its
            // alpha moves.
            Assert.Equal(1f, r.Tint.R);
            Assert.Equal(alpha, r.Tint.A, 5);
        }
        Assert.All(layers, r => Assert.Equal(Colour.White, r.Tint));
    }

    [Fact]
    public void GearsTurnASixteenthPerBeatAndSmokeRisesAndFades()
    {
        using var st = new Stage();
        var s = st.Build(SceneKind.Factory);
        var tubes = s.Layers.Single(l => l.Node.Name == "Tubes").Node;
        var gears = tubes.Children.Where(n => n.Name == "gear").ToList();
        Assert.NotEmpty(gears);
        foreach (var g in gears)
        {
            var sr = g.Get<SpriteRenderer>()!;
            Assert.Equal(SortOrder.FactoryGears, sr.SortingOrder);
            Assert.InRange(g.LocalScale.X, 1.6f, 3f);
            Assert.InRange(g.LocalPosition.Y, 1.6f, 3.2f);
        }

        var factory = s.Layers.Single(l => l.Node.Name == "Factory").Node;
        var puffs = factory.Children.Where(n => n.Name == "dot").ToList();
        // Puffs come in groups of three that share a starting point and differ in size and phase.
        Assert.True(puffs.Count > 0 && puffs.Count % 3 == 0, puffs.Count + " puffs");
        // Taken before the first Tick, because ticking moves the puffs away from these points.
        var bases = puffs.Select(p => p.LocalPosition).ToList();
        for (var i = 0; i < puffs.Count; i++)
        {
            Assert.Equal(0.7f + 0.25f * (i % 3), puffs[i].LocalScale.X, 5);
            Assert.Equal(bases[i - i % 3], bases[i]);
            Assert.Equal(SortOrder.FactorySmoke, puffs[i].Get<SpriteRenderer>()!.SortingOrder);
        }

        // One second in: the puffs of phase 0, 1/3 and 2/3 are a quarter further up their three-unit climb.
        s.Tick(0, 2, 1f);
        // Gears follow the beat count, not the frame time: two beats at 22.5 degrees make -45.
        Assert.All(gears, g => Assert.Equal(-45f, g.LocalRotation, 3));
        for (var i = 0; i < puffs.Count; i++)
        {
            // One second is a quarter of the four-second climb. The second puff goes from 1/3 to
            // 0.583, so it stands 1.75 up with alpha 0.125.
            var r = (i % 3 / 3f + 0.25f) % 1f;
            Assert.Equal(bases[i].X, puffs[i].LocalPosition.X);
            Assert.Equal(bases[i].Y + 3 * r, puffs[i].LocalPosition.Y, 3);
            Assert.Equal(0.3f * (1 - r), puffs[i].Get<SpriteRenderer>()!.Tint.A, 3);
        }
        // Four seconds on the puff of phase 2/3 has wrapped past the top and starts again low.
        s.Tick(0, 20, 3f);
        // Twenty beats make 450 degrees, which is read back as -90. The angle comes from the total
        // beat count, so a jump in beats adds no drift.
        Assert.All(gears, g => Assert.Equal(-90f, g.LocalRotation, 3));
        // With 1 + 3 seconds passed, each phase has gone through one full cycle, so this puff is
        // back at 2/3, two units above its base.
        Assert.Equal(bases[2].Y + 3 * ((2 / 3f + 1f) % 1f), puffs[2].LocalPosition.Y, 3);
    }

    [Fact]
    public void SeasideStarsTwinkleWithTheBeatAndTheSeaSwells()
    {
        using var st = new Stage();
        var s = st.Build(SceneKind.Tide);
        // Stars hang below the camera, so they stay fixed in the view while the stage scrolls
        // past.
        var stars = st.Cam.Node.Children.Where(n => n.Name == "dot").Select(n => n.Get<SpriteRenderer>()!).ToList();
        Assert.Equal(70, stars.Count);
        foreach (var r in stars)
        {
            Assert.Equal(Scenery.OrderStars, r.SortingOrder);
            Assert.InRange(r.Node.LocalPosition.X, -14f, 14f);
            Assert.InRange(r.Node.LocalPosition.Y, -0.5f, 5.6f);
            Assert.InRange(r.Node.LocalScale.X, 0.05f, 0.14f);
        }
        // No time passes and the beat is the same in both ticks, so the pulse alone accounts for
        // the 0.2 gained in alpha.
        s.Tick(0, 1.3, 0);
        var quiet = stars.Select(r => r.Tint.A).ToList();
        s.Tick(1, 1.3, 0);
        for (var i = 0; i < stars.Count; i++)
        {
            Assert.InRange(quiet[i], 0.35f, 0.8f);
            Assert.Equal(quiet[i] + 0.2f, stars[i].Tint.A, 4);
        }
        Assert.True(quiet.Distinct().Count() > 30, "every star twinkles in its own phase");

        // The world view places the layer for parallax first; the swell then rides on top of that.
        var waves = s.Layers.Single(l => l.Node.Name == "Waves").Node;
        waves.LocalPosition = new Vector2(3, 1);
        s.Tick(1, 1, 0);
        // Beat 1 at full pulse adds 0.25 across and 0.08 up. Beat 3 without a pulse, below, gives
        // 0.25 the other way and no lift.
        Assert.Equal(3.25f, waves.LocalPosition.X, 4);
        Assert.Equal(1.08f, waves.LocalPosition.Y, 4);
        // Tick adds the swell to whatever position it finds, so the position has to be set again
        // before each tick or the offsets would pile up.
        waves.LocalPosition = new Vector2(3, 1);
        s.Tick(0, 3, 0);
        Assert.Equal(2.75f, waves.LocalPosition.X, 4);
        Assert.Equal(1f, waves.LocalPosition.Y, 4);
        // The other layer is left to the world view alone.
        Assert.Equal(Vector2.Zero, s.Layers.Single(l => l.Node.Name == "Headland").Node.LocalPosition);
    }

    [Fact]
    public void SeasideFoamSitsOnEveryCrestAndTheFirstLighthouseStandsAtEight()
    {
        using var st = new Stage();
        var s = st.Build(SceneKind.Tide);
        var foam = Lit(s, "Foam").Mesh!;
        // The waves layer has parallax 0.3, so its right end is at 0.3 * 200 + 80 = 140.
        var end = 0.3f * Span + 80;
        var crests = 0;
        // Crests lie where 1.3x is a quarter turn past a full one. Counting from k = -20 up to x =
        // 140 ends at k = 28, which makes 49 crests and 196 vertices.
        for (var k = -20; (MathF.Tau * k + MathF.PI / 2) / 1.3f <= end; k++)
            crests++;
        Assert.Equal(4 * crests, foam.Vertices.Length);
        for (var q = 0; q < crests; q++)
        {
            // Vertices 0 and 2 are opposite corners of a quad, so their mean is its centre, which
            // has to fall on the crest.
            var x = (foam.Vertices[4 * q].X + foam.Vertices[4 * q + 2].X) / 2;
            Assert.InRange(1.3f * x - (MathF.PI / 2 + MathF.Tau * (q - 20)), -1e-3f, 1e-3f);
            // The foam's lower edge sits 0.06 below the height of the crest.
            Assert.Equal(Scenery.WaveHeight(x) - 0.06f, foam.Vertices[4 * q].Y, 4);
        }

        // Each lighthouse is a lamp quad and a beam triangle; the lamp sits on the tower at h1(x) + 2.2.
        var lamps = Lit(s, "Lighthouse").Mesh!;
        Assert.Equal(0, lamps.Vertices.Length % 7);
        // This layer ends at 0.1 * 200 + 80 = 100, which leaves 92 units after the first
        // lighthouse at 8. Gaps of 18 to 30 units then allow between 3 and 6 of them.
        Assert.InRange(lamps.Vertices.Length / 7, (int)((0.1f * Span + 80 - 8) / 30), (int)((0.1f * Span + 80 - 8) / 18) + 1);
        // The lamp quad starts 0.3 to the left of the tower's centre at 8.
        Assert.Equal(7.7f, lamps.Vertices[0].X, 4);
        Assert.Equal(Scenery.HeadlandHeight(8) + 2.2f, lamps.Vertices[0].Y, 4);
        // Vertices 0 to 3 are the lamp, so 4 is the first of the beam triangle, which is much
        // fainter.
        Assert.Equal(0.18f, lamps.Colours[4].A, 4);
    }

    /// <summary>
    /// A width of 5 gives 3.125 and so 3 teeth, and 9 gives 5.625 and so 6. A width of 2 would
    /// round to 1 but is raised to the minimum of 2. Exact halves go to the even number, as
    /// Math.Round does by default.
    /// </summary>
    [Theory]
    [InlineData(5f, 3)]
    [InlineData(8f, 5)]
    [InlineData(9f, 6)]
    [InlineData(5.6f, 4)] // 3.5 rounds to the even 4
    [InlineData(7.2f, 4)] // 4.5 rounds to the even 4
    [InlineData(2f, 2)] // never fewer than two
    public void RoofTeethAreTheWidthOverOnePointSixRoundedHalfToEven(float width, int teeth) =>
        Assert.Equal(teeth, Scenery.RoofTeeth(width));

    [Fact]
    public void EmbersRiseThroughTheViewAndFadeAsTheyClimb()
    {
        using var st = new Stage();
        var s = st.Build(SceneKind.Lava);
        var embers = st.Cam.Node.Children.Where(n => n.Name == "dot").Select(n => n.Get<SpriteRenderer>()!).ToList();
        Assert.Equal(36, embers.Count);
        var highlight = (Colour)st.Theme.Highlight;
        for (var i = 0; i < embers.Count; i++)
        {
            Assert.Equal(Scenery.OrderEmbers, embers[i].SortingOrder);
            // Alpha changes with height and pulse, so it is set to 1 before the colours are
            // compared.
            var rgb = embers[i].Tint.WithAlpha(1);
            Assert.Equal(i % 3 == 0 ? highlight : (Colour)st.Theme.Accent, rgb);
        }
        var h = st.Cam.HalfHeight;
        for (var f = 0; f < 300; f++)
        {
            var pulse = f % 30 / 30f;
            s.Tick(pulse, f / 30.0, 1 / 30f);
            foreach (var e in embers)
            {
                var p = e.Node.LocalPosition;
                Assert.InRange(p.X, -14.31f, 14.31f);
                // An ember climbs from the lower edge of the view to 1.2 half heights, so it
                // leaves the view before it starts again at the bottom.
                Assert.InRange(p.Y, -h - 1e-3f, 1.2f * h + 1e-3f);
                // Height and alpha tell the same story: m = 0 at the bottom (brightest), 1 above the top.
                var m = (p.Y / h + 1) / 2.2f;
                Assert.Equal((0.6f + 0.4f * pulse) * (1 - m), e.Tint.A, 3);
            }
        }
    }

    [Fact]
    public void MeshBuilderShapes()
    {
        var b = new Scenery.MeshBuilder();
        var bottom = new Colour(1, 0, 0, 1);
        var top = new Colour(0, 0, 1, 0.5f);
        // The arguments are left, right, bottom and top, as the four vertices checked below show.
        b.Gradient(0, 2, 1, 3, bottom, top);
        b.Tri(new Vector2(5, 5), new Vector2(6, 5), new Vector2(5, 6), Colour.White);
        b.Strip(0, 1, 0.25f, -30, x => x * x, Colour.Black);
        var m = b.ToMesh("shapes");
        Assert.Equal("shapes", m.Name);
        Assert.Null(m.Problem());
        Assert.Equal([new(0, 1), new(0, 3), new(2, 3), new(2, 1)], m.Vertices[..4]);
        Assert.Equal([bottom, top, top, bottom], m.Colours[..4]);
        // A quad is two triangles over its own four vertices. The next shape's indices start at 4,
        // after the vertices already in the builder.
        Assert.Equal([0u, 1, 2, 0, 2, 3, 4, 5, 6], m.Indices[..9]);
        // Four strip quads, each (x, bottom), (x, h(x)), (x + step, h(x + step)), (x + step, bottom).
        Assert.Equal(4 + 3 + 16, m.Vertices.Length);
        // The right end of one strip quad and the left end of the next are separate vertices at
        // the same point, so the strip has no gap there.
        Assert.Equal(new Vector2(0.5f, 0.25f), m.Vertices[7 + 4 * 1 + 2]);
        Assert.Equal(new Vector2(0.5f, 0.25f), m.Vertices[7 + 4 * 2 + 1]);
        Assert.Equal(new Vector2(0.75f, 0.5625f), m.Vertices[7 + 4 * 2 + 2]);
        // The third strip quad starts at vertex 7 + 2 * 4 = 15, and these six indices come just
        // before those of the last quad.
        Assert.Equal([15u, 16, 17, 15, 17, 18], m.Indices[^12..^6]);
        Assert.Equal(new Vector2(0, -30), m.BoundsMin);
        Assert.Equal(new Vector2(6, 6), m.BoundsMax);
        // A step of zero would never reach the right end, so it is refused.
        Assert.Throws<ArgumentException>(() => b.Strip(0, 1, 0, -30, x => x, Colour.Black));
    }

    [Fact]
    public void DestroyingTakesLayersMeshesStarsAndEmbersAlong()
    {
        using var st = new Stage();
        var camChildren = st.Cam.Node.Children.Count;
        var tide = st.Build(SceneKind.Tide);
        var lava = st.Build(SceneKind.Lava);
        Assert.Equal(camChildren + 70 + 36, st.Cam.Node.Children.Count);
        // Meshes and sprite nodes are listed before the destruction, while the tree can still be
        // walked.
        var meshes = All<MeshRenderer>(st.World).Select(r => r.Mesh!).ToList();
        var objects = All<SpriteRenderer>(st.Cam.Node).Select(r => r.Node).ToList();

        // The world view going takes its sceneries with it.
        st.World.Destroy();
        Assert.Equal(camChildren, st.Cam.Node.Children.Count);
        Assert.All(meshes, m => Assert.True(m.IsDestroyed));
        Assert.All(objects, n => Assert.True(n.IsDestroyed));
        Assert.Empty(tide.Layers);
        Assert.Empty(lava.Layers);
        // Ticking a destroyed scenery must do nothing and must not throw.
        tide.Tick(1, 1, 1 / 60f);
        lava.Tick(1, 1, 1 / 60f);
    }

    [Fact]
    public void HillsBuildNothingAndASceneryIsBuiltOnce()
    {
        using var st = new Stage();
        var s = st.Build(SceneKind.Hills);
        Assert.Equal(SceneKind.Hills, s.Kind);
        Assert.Empty(s.Layers);
        Assert.Empty(s.Node.Children);
        s.Tick(1, 1, 1 / 60f);
        var level = new Level(new LevelDef { Id = "again", Segments = ["...."] });
        // A first build that made nothing still counts, so the second one throws here as well.
        Assert.Throws<InvalidOperationException>(() => s.Build(SceneKind.Alley, level, st.Theme, st.Art, st.Cam));
    }
}
