using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;

namespace Lumorin.Art;

/// <summary>
/// The visible stage: one sprite object per block and hazard, the floor with its beat-pulsing
/// cap, the sky, sun, equaliser bars and parallax hills, all kept breathing with the music.
/// Its drawing orders come from <see cref="SortOrder"/>, like every other view's.
/// </summary>
public sealed partial class WorldView : Component, IStageView, IRunFeedback
{
    public const int OrderSky = SortOrder.Sky;
    public const int OrderSun = SortOrder.Sun;
    public const int OrderBars = SortOrder.BeatBars;
    public const int OrderHills = SortOrder.HillsFar;
    public const int OrderFloor = SortOrder.Floor;
    public const int OrderStripe = SortOrder.FloorStripe;
    public const int OrderCap = SortOrder.FloorCap;
    public const int OrderProps = SortOrder.Blocks;
    public const int OrderPropsTop = SortOrder.Hazards;
    public const int OrderRings = SortOrder.JumpRings;

    /// <summary>The share of the screen's height the HUD's top band covers.</summary>
    public const float HudBandFraction = 0.16f;

    /// <summary>Room kept between a finish burst and the HUD's band, in tiles, for the sparks' flight.</summary>
    public const float BurstMargin = 1.5f;

    public const int HaloCount = 4;
    public const int BarCount = 48;

    internal const int OrderFlash = SortOrder.SkyFlash;
    internal const int OrderHalos = SortOrder.SunHalos;
    internal const int OrderPropsDetail = SortOrder.HazardDetail;

    /// <summary>The song position in beats, set before each <see cref="Tick"/>.</summary>
    public double SongBeats;

    /// <summary>The player's visual-effects level (0 low, 1 normal, 2 high), copied in from the settings.</summary>
    public int EffectsLevel = 1;

    /// <summary>Fewer flashes: a judged take-off only tints the sky faintly.</summary>
    public bool ReduceFlashing;

    /// <summary>
    /// When above zero, the frame time the animation uses instead of the loop's own: a capture
    /// run renders at a fixed rate whatever the real clock does.
    /// </summary>
    public float FixedFrameTime;

    private Level _level = null!;
    private Theme _theme = null!;
    private Camera _cam = null!;

    private MeshRenderer _sky = null!;
    private Mesh _skyMesh = null!;
    private SpriteRenderer _sun = null!;
    private SpriteRenderer _flash = null!;
    private readonly List<SpriteRenderer> _halos = new(HaloCount);
    private readonly float[] _haloT = new float[HaloCount];
    private int _haloNext;
    private Node _beatBars = null!;
    private readonly List<SpriteRenderer> _bars = new(BarCount);
    private readonly List<ParallaxLayer> _hills = [];

    private readonly List<Node> _groundCaps = [];
    private readonly List<Node> _spikes = [];
    private readonly List<Node> _blocks = [];
    private readonly List<Vector2> _blockCells = [];
    private readonly List<Node> _pads = [];
    private readonly List<Node> _ceilingSpikes = [];
    private readonly List<Node> _saws = [];
    private readonly List<Node> _beatSpikes = [];
    private readonly List<SpriteRenderer> _rings = [];
    private FinishGate _finish = null!;
    private Scenery? _scenery;
    private readonly List<Node> _camAttached = [];
    private readonly ColumnCull _cull = new();

    private float _hit;
    private float _hitAge = 99;
    private float _hitX;
    private float _hitAmp;
    private Colour _hitCol;
    private int _hitColour;
    private bool _built;

    /// <summary>A background layer that drifts with the camera at a fraction of its speed.</summary>
    private readonly record struct ParallaxLayer(Node Node, float Parallax, Mesh? Mesh);

    public void Build(Level level, Theme theme, ArtKit art, Camera cam)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(art);
        ArgumentNullException.ThrowIfNull(cam);
        if (_built)
            throw new InvalidOperationException("a world view is built once; make a new one for the next stage");
        _built = true;
        _level = level;
        _theme = theme;
        _cam = cam;
        _hitCol = theme.Accent;

        BuildCameraBackground(art);
        BuildBackdrop(art);
        BuildGround(art);
        BuildProps(art);
        _cull.Seal();

        _finish = Node.CreateChild("Finish").Add<FinishGate>();
        _finish.Build(theme, art, new Vector2(level.Width - 1.2f, 0));
    }

    /// <summary>A child object of parent at its origin showing sprite at the given order and tint.</summary>
    public SpriteRenderer MakeSprite(string name, Sprite sprite, int order, Colour colour, Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var n = parent.CreateChild(name);
        var r = n.Add<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        r.Tint = colour;
        return r;
    }

    private void BuildCameraBackground(ArtKit art)
    {
        var camNode = _cam.Node;
        _sky = MakeSky(camNode);
        _sun = MakeSprite("Sun", art.Sun, OrderSun, new Colour(1, 1, 1, 0.9f), camNode);
        _flash = MakeSprite("SkyFlash", art.Square, OrderFlash, Colour.Clear, camNode);
        _flash.ScreenWash = true;
        _camAttached.Add(_sky.Node);
        _camAttached.Add(_sun.Node);
        _camAttached.Add(_flash.Node);
        for (var i = 0; i < HaloCount; i++)
        {
            var halo = MakeSprite("SunHalo", art.ThinRing, OrderHalos, Colour.Clear, camNode);
            _halos.Add(halo);
            _haloT[i] = 99;
            _camAttached.Add(halo.Node);
        }
        _beatBars = camNode.CreateChild("BeatBars");
        _camAttached.Add(_beatBars);
        for (var i = 0; i < BarCount; i++)
            _bars.Add(MakeSprite("Bar", art.Square, OrderBars, Colour.Clear, _beatBars));
    }

    /// <summary>
    /// The sky's gradient as an opaque backdrop mesh, in the units of the kit's sky sprite (one unit
    /// wide, 64 tall, centred): the texture's first and last rows at their texel centres, held
    /// flat beyond them as clamped sampling would. The gradient is linear, so one band between
    /// them gives the texture's pixels without sampling it, and the flash and the fever tint
    /// straight above fold into its corners.
    /// </summary>
    private MeshRenderer MakeSky(Node camNode)
    {
        const float Half = 32, Centre = Half - 0.25f;
        Colour bottom = (Colour)_theme.Ground, top = (Colour)_theme.Deep;
        _skyMesh = new Mesh("Sky")
        {
            Vertices =
            [
                new(-0.5f, -Half), new(0.5f, -Half), new(-0.5f, -Centre), new(0.5f, -Centre),
                new(-0.5f, Centre), new(0.5f, Centre), new(-0.5f, Half), new(0.5f, Half),
            ],
            Colours = [bottom, bottom, bottom, bottom, top, top, top, top],
            Indices = [0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4, 4, 5, 7, 4, 7, 6],
        };
        _skyMesh.RecalculateBounds();
        var r = camNode.CreateChild("Sky").Add<MeshRenderer>();
        r.Mesh = _skyMesh;
        r.SortingOrder = OrderSky;
        r.Backdrop = true;
        return r;
    }

    /// <summary>
    /// The default hills. A themed scenery, once a stage can name one, builds its own layers here
    /// instead, swaps the sun for its own light and joins the same parallax list.
    /// </summary>
    private void BuildBackdrop(ArtKit art)
    {
        SceneKind kind = Scenery.KindFor(_level.Def);
        if (kind == SceneKind.Hills)
        {
            AddHills("HillsFar", 0.15f, 0.55f, 2.6f, _theme.Deep, 0);
            AddHills("HillsNear", 0.35f, 0.8f, 1.6f, _theme.Ground, 1);
            return;
        }
        _scenery = Node.CreateChild("Scenery").Add<Scenery>();
        _scenery.Build(kind, _level, _theme, art, _cam);
        // The scenery owns its meshes; its layers only join the parallax here.
        foreach ((Node node, float parallax) in _scenery.Layers)
            _hills.Add(new ParallaxLayer(node, parallax, null));
        if (kind == SceneKind.Lava)
        {
            _sun.Sprite = art.Glow;
            _sun.Tint = _theme.Accent.WithAlpha(0.55f);
        }
        else if (kind == SceneKind.Tide)
        {
            _sun.Sprite = art.Moon;
        }
    }

    private void AddHills(string name, float parallax, float alpha, float height, Vector4 colour, int seed)
    {
        var n = Node.CreateChild(name);
        var mesh = HillMesh.Build(name, _level.Width, parallax, height, new Colour(colour.X, colour.Y, colour.Z, alpha), seed);
        var r = n.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.SortingOrder = seed == 0 ? SortOrder.HillsFar : SortOrder.HillsNear;
        _hills.Add(new ParallaxLayer(n, parallax, mesh));
    }

    private void BuildGround(ArtKit art)
    {
        var ground = Node.CreateChild("Ground");
        var stripe = new Colour(0, 0, 0, 0.18f);
        var end = _level.Width + 60;
        var a = -40;
        while (a < end)
        {
            var hole = _level.IsHole(a);
            var b = a + 1;
            while (b < end && _level.IsHole(b) == hole)
                b++;
            if (!hole)
            {
                var floor = MakeSprite("Floor", art.Square, OrderFloor, _theme.Ground, ground).Node;
                floor.LocalPosition = new Vector2(a, -30);
                floor.LocalScale = new Vector2(b - a, 30);
                for (var j = a; j < b; j++)
                {
                    if ((j & 1) != 0)
                        continue;
                    var s = MakeSprite("Stripe", art.Square, OrderStripe, stripe, ground);
                    s.Node.LocalPosition = new Vector2(j, -30);
                    s.Node.LocalScale = new Vector2(1, 29.88f);
                    _cull.Add(j, s);
                }
                var cap = MakeSprite("Cap", art.Square, OrderCap, _theme.Accent, ground).Node;
                cap.LocalPosition = new Vector2(a, -0.12f);
                cap.LocalScale = new Vector2(b - a, 0.12f);
                _groundCaps.Add(cap);
            }
            a = b;
        }
    }

    private void BuildProps(ArtKit art)
    {
        var lv = _level;
        var root = Node;
        foreach (var c in lv.Blocks)
        {
            var capped = !lv.IsSolid(c.C, c.R + 1);
            var n = Tile(MakeSprite("Block", art.Block(capped), OrderProps, Colour.White, root), c).Node;
            n.LocalPosition = new Vector2(c.C, c.R);
            _blocks.Add(n);
            _blockCells.Add(n.LocalPosition);
        }
        foreach (var c in lv.Spikes)
            _spikes.Add(Place(Tile(MakeSprite("Spike", art.Spike, OrderPropsTop, Colour.White, root), c), c.C + 0.5f, c.R));
        foreach (var c in lv.Pads)
            _pads.Add(Place(Tile(MakeSprite("Pad", art.Pad, OrderPropsTop, Colour.White, root), c), c.C + 0.5f, c.R));
        foreach (var c in lv.CeilingSpikes)
        {
            var r = Tile(MakeSprite("CeilingSpike", art.Spike, OrderPropsTop, Colour.White, root), c);
            // Mirrored about its pivot, the spike hangs from the top edge of its cell.
            r.FlipY = true;
            var n = Place(r, c.C + 0.5f, c.R + 1);
            if (!lv.IsSolid(c.C, c.R + 1))
            {
                var mount = Tile(MakeSprite("Mount", art.Square, OrderPropsDetail, _theme.Ground, n), c).Node;
                mount.LocalPosition = new Vector2(-0.5f, 0);
                mount.LocalScale = new Vector2(1, 0.14f);
            }
            _ceilingSpikes.Add(n);
        }
        foreach (var c in lv.Saws)
            _saws.Add(Place(Tile(MakeSprite("Saw", art.Saw, OrderPropsTop, Colour.White, root), c), c.C + 0.5f, c.R + 0.5f));
        var deep = _theme.Deep;
        var slotColour = new Colour(deep.R * 0.7f, deep.G * 0.7f, deep.B * 0.7f, deep.A + (1 - deep.A) * 0.3f);
        foreach (var c in lv.BeatSpikes)
        {
            var slot = Place(Tile(MakeSprite("Slot", art.Square, OrderPropsDetail, slotColour, root), c), c.C + 0.12f, c.R);
            slot.LocalScale = new Vector2(0.76f, 0.08f);
            _beatSpikes.Add(Place(Tile(MakeSprite("BeatSpike", art.BeatSpike, OrderPropsTop, Colour.White, root), c), c.C + 0.5f, c.R));
        }
        foreach (var c in lv.Rings)
        {
            var r = Tile(MakeSprite("Ring", art.JumpRing, OrderRings, Colour.White, root), c);
            Place(r, c.C + 0.5f, c.R + 0.5f);
            _rings.Add(r);
        }
    }

    /// <summary>Hands a sprite of the tile at c to the off-screen cull.</summary>
    private SpriteRenderer Tile(SpriteRenderer r, Cell c)
    {
        _cull.Add(c.C, r);
        return r;
    }

    private static Node Place(SpriteRenderer r, float x, float y)
    {
        r.Node.LocalPosition = new Vector2(x, y);
        return r.Node;
    }

    /// <summary>A judged take-off at world x: Great and Perfect flash the sky and send a ripple through the bars.</summary>
    public void BeatHit(Grade g, int combo, float worldX)
    {
        if (g == Grade.Good || !_built)
            return;
        _hitColour = (_hitColour + 1) % 4;
        Colour colour = _hitColour switch
        {
            0 => _theme.Highlight,
            1 => Theme.Mint,
            2 => _theme.Light,
            _ => _theme.Accent,
        };
        var b = 0.75f + 0.25f * Math.Clamp(combo / 16f, 0, 1);
        if (g != Grade.Perfect)
            b *= 0.5f;
        _hitAmp = b;
        _hit = MathF.Max(_hit, b);
        _hitAge = 0;
        _hitCol = colour;
        _hitX = worldX - _cam.Position.X;
        if (g == Grade.Perfect)
        {
            _haloT[_haloNext] = 0;
            _halos[_haloNext].Tint = colour;
            _haloNext = (_haloNext + 1) % HaloCount;
        }
    }

    public void CelebrateFinish() => _finish.Celebrate();

    protected override void OnDestroy()
    {
        // The background lives under the camera, not under us, and the hill meshes are ours alone.
        foreach (var n in _camAttached)
            n.Destroy();
        _camAttached.Clear();
        foreach (var layer in _hills)
            layer.Mesh?.Destroy();
        _skyMesh?.Destroy();
        _hills.Clear();
    }


    void IStageView.BuildFor(StageSetup stage)
    {
        EffectsLevel = stage.Effects;
        Build(stage.Level, stage.Theme, stage.Art, stage.Camera);
    }

    void IStageView.ResetAttempt(StageSetup stage)
    {
    }

    void IStageView.HideRun()
    {
    }

    void IStageView.TickView(in ViewFrame frame)
    {
        SongBeats = frame.Beats;
        EffectsLevel = frame.Effects;
        ReduceFlashing = frame.ReduceFlashing;
        Tick(frame.Pulse, (float)Math.Floor(frame.Beats), frame.State.UsedRings, frame.RingHeat);
    }

    void IRunFeedback.OnJudged(in Judgement judgement) => BeatHit(judgement.Grade, judgement.Combo, judgement.Feet.X);

    void IRunFeedback.OnCleared(Vector2 feet) => CelebrateFinish();
}
