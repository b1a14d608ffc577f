using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Maths;
using Lumorin.Engine.World;

namespace Lumorin.Art;

/// <summary>
/// A themed background in place of the world view's hills: a city alley, a factory, a seaside
/// with lighthouses or a lava cave, as parallax layers of coloured meshes whose lit parts pulse
/// on the beat, with a few animated sprites. The layout is seeded from the stage id, so a stage
/// always looks the same. Everything is made at build time; a frame only moves and tints it.
/// </summary>
public sealed partial class Scenery : Component
{
    public const int OrderStars = SortOrder.SceneryStars;
    public const int OrderFar = SortOrder.SceneryFar;
    public const int OrderNear = SortOrder.SceneryNear;
    public const int OrderNearLit = SortOrder.SceneryNearLit;
    public const int OrderCeiling = SortOrder.SceneryCeiling;
    public const int OrderEmbers = SortOrder.SceneryEmbers;

    // Orders that sit just beside a named one and are used by a single scene each.
    internal const int OrderLavaGlow = SortOrder.LavaGlow;
    internal const int OrderFarLit = SortOrder.SceneryFarLit;
    internal const int OrderSmoke = SortOrder.FactorySmoke;
    internal const int OrderGears = SortOrder.FactoryGears;

    /// <summary>The layers the world view drifts every frame: node and parallax factor.</summary>
    public readonly List<(Node Node, float Parallax)> Layers = [];

    private readonly List<Mesh> _owned = [];
    private readonly List<MeshRenderer> _litMats = [];
    private readonly List<Node> _gears = [];
    private readonly List<Puff> _drift = [];
    private readonly List<Star> _stars = [];
    private readonly List<Ember> _embers = [];
    private Node? _swell;
    private Camera _cam = null!;
    private Theme _t = null!;
    private ArtKit _art = null!;
    private Rng _rng = null!;
    private float _time;
    private bool _built;

    public SceneKind Kind { get; private set; }

    /// <summary>A smoke puff rising from a chimney top at (X, BaseY).</summary>
    private readonly record struct Puff(SpriteRenderer Sprite, float X, float BaseY, float Phase);

    private readonly record struct Star(SpriteRenderer Sprite, float Phase);

    private readonly record struct Ember(SpriteRenderer Sprite, Colour Colour, float X, float Phase, float Speed, float Wobble);

    /// <summary>
    /// The scene a stage asks for: its scene text, or its id when that is empty, tested in this
    /// order by case-sensitive substrings; anything else keeps the hills.
    /// </summary>
    public static SceneKind KindFor(LevelDef d)
    {
        ArgumentNullException.ThrowIfNull(d);
        var text = string.IsNullOrEmpty(d.Scene) ? d.Id ?? "" : d.Scene;
        if (text.Contains("alley", StringComparison.Ordinal) || text.Contains("city", StringComparison.Ordinal))
            return SceneKind.Alley;
        if (text.Contains("factory", StringComparison.Ordinal))
            return SceneKind.Factory;
        if (text.Contains("tide", StringComparison.Ordinal) || text.Contains("sea", StringComparison.Ordinal))
            return SceneKind.Tide;
        if (text.Contains("lava", StringComparison.Ordinal) || text.Contains("cave", StringComparison.Ordinal))
            return SceneKind.Lava;
        return SceneKind.Hills;
    }

    /// <summary>The layout seed: the same stage id always draws the same scene.</summary>
    public static ulong SeedFor(string? stageId) =>
        string.IsNullOrEmpty(stageId) ? 1UL : (uint)StableHash.Of(stageId);

    /// <summary>
    /// Builds the scene for the level's width. Hills are the world view's own and build nothing
    /// here. Layers hang under this object, stars and embers under the camera.
    /// </summary>
    public void Build(SceneKind kind, Level level, Theme t, ArtKit art, Camera cam)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(t);
        ArgumentNullException.ThrowIfNull(art);
        ArgumentNullException.ThrowIfNull(cam);
        if (_built)
            throw new InvalidOperationException("a scenery is built once; make a new one for the next stage");
        _built = true;
        Kind = kind;
        _t = t;
        _art = art;
        _cam = cam;
        _rng = new Rng(SeedFor(level.Def.Id));
        var span = level.Width;
        switch (kind)
        {
            case SceneKind.Alley:
                BuildAlley(span);
                break;
            case SceneKind.Factory:
                BuildFactory(span);
                break;
            case SceneKind.Tide:
                BuildTide(span);
                break;
            case SceneKind.Lava:
                BuildLava(span);
                break;
        }
    }

    /// <summary>
    /// One frame: pulse is 1 on each beat decaying within it, beats the song position, dt the
    /// frame's time step. Call after the world view has placed the layers for parallax.
    /// </summary>
    public void Tick(float pulse, double beats, float dt)
    {
        if (!_built || IsDestroyed)
            return;
        _time += dt;

        var lit = new Colour(1, 1, 1, Math.Clamp(0.55f + 0.45f * pulse, 0, 1));
        foreach (var m in _litMats)
            m.Tint = lit;

        // A sixteenth of a turn per beat repeats every 16 beats: wrapping keeps the angle precise.
        var gearAngle = (float)(-22.5 * (beats % 16.0));
        foreach (var g in _gears)
            g.LocalRotation = gearAngle;

        var light = _t.Light;
        foreach (var p in _drift)
        {
            var r = Frac(p.Phase + 0.25f * _time);
            p.Sprite.Node.LocalPosition = new Vector2(p.X, p.BaseY + 3 * r);
            p.Sprite.Tint = light.WithAlpha(0.3f * (1 - r));
        }

        // The twinkle repeats every four beats.
        var twinkleBeats = (float)(0.5 * (beats % 4.0));
        foreach (var s in _stars)
        {
            var a = 0.35f + 0.45f * MathF.Abs(MathF.Sin((twinkleBeats + s.Phase) * MathF.PI)) + 0.2f * pulse;
            s.Sprite.Tint = light.WithAlpha(a);
        }

        if (_swell != null)
        {
            var swing = (float)(beats % 4.0);
            _swell.LocalPosition += new Vector2(0.25f * MathF.Sin(MathF.PI * swing / 2), 0.08f * pulse);
        }

        if (_embers.Count > 0)
            PlaceEmbers(pulse);
    }

    private void PlaceEmbers(float pulse)
    {
        var h = _cam.HalfHeight;
        foreach (var e in _embers)
        {
            var m = Math.Clamp(Frac(e.Phase + e.Speed * 0.12f * _time), 0, 1);
            var x = e.X + 0.3f * MathF.Sin(6 * e.Wobble + 1.3f * _time);
            e.Sprite.Node.LocalPosition = new Vector2(x, h * (2.2f * m - 1));
            e.Sprite.Tint = e.Colour.WithAlpha((0.6f + 0.4f * pulse) * (1 - m));
        }
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>The next value of the seeded generator, in [0, 1).</summary>
    private float U() => _rng.NextFloat();

    private static float Range(Rng rng, float a, float b) => a + (b - a) * rng.NextFloat();

    /// <summary>A background layer under this object showing the builder's mesh, drifting at parallax.</summary>
    private Node AddLayer(string name, float parallax, MeshBuilder builder, int order)
    {
        var n = Node.CreateChild(name);
        AddMesh(n, name, builder, order);
        Layers.Add((n, parallax));
        return n;
    }

    /// <summary>A lit part of a layer: its own mesh and tint, which the beat brightens.</summary>
    private MeshRenderer AddLit(Node layer, string name, MeshBuilder builder, int order)
    {
        var n = layer.CreateChild(name);
        var r = AddMesh(n, name, builder, order);
        _litMats.Add(r);
        return r;
    }

    private MeshRenderer AddMesh(Node n, string name, MeshBuilder builder, int order)
    {
        var mesh = builder.ToMesh(name);
        _owned.Add(mesh);
        var r = n.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.SortingOrder = order;
        return r;
    }

    private static SpriteRenderer MakeSprite(Sprite sprite, Node parent, int order, Colour colour)
    {
        var r = parent.CreateChild(sprite.Name).Add<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        r.Tint = colour;
        return r;
    }

    protected override void OnDestroy()
    {
        // Stars and embers live under the camera, not under us; the meshes are ours alone.
        foreach (var s in _stars)
            s.Sprite.Node.Destroy();
        foreach (var e in _embers)
            e.Sprite.Node.Destroy();
        foreach (var m in _owned)
            m.Destroy();
        _stars.Clear();
        _embers.Clear();
        _owned.Clear();
        _litMats.Clear();
        _gears.Clear();
        _drift.Clear();
        Layers.Clear();
        _swell = null;
    }
}
