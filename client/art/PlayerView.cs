/*
 * Turns simulation state and run events into the runner's sprites. Build makes the nodes and has
 * to come first; SetCharacter and SetLook then swap the art on nodes that already exist. Two paths
 * drive the view: TickView passes each frame to Show, which poses the body and lays out the trail,
 * while the component's own Update ages the particles. The IRunFeedback handlers feed these paths
 * by recording a trail position, setting the squash or spawning particles. A particle's renderer
 * is either in the live list or in the pool, and moves between the two until OnDestroy.
 */
using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Maths;
using Lumorin.Engine.World;
using Lumorin.Game;

namespace Lumorin.Art;

/// <summary>
/// The runner drawn from the simulation state each frame: body and outfit, blinking, squash and
/// stretch from the vertical speed, a tilt in the air, a fading trail of the character's trail
/// shape, and pooled bursts of particles. Trail dots and particles live beside the view, under
/// its parent, so they stay where they were dropped while the runner moves on.
/// </summary>
public sealed class PlayerView : Component, IStageView, IRunFeedback
{
    public const int TrailLen = 14;

    /// <summary>Most particles alive at once; a burst past it is cut short rather than growing the pool.</summary>
    public const int MaxParticles = 192;

    public const int OrderTrail = SortOrder.Trail;
    public const int OrderPlayer = SortOrder.Player;
    public const int OrderOutfit = SortOrder.Outfit;
    public const int OrderFx = SortOrder.Particles;

    /// <summary>When false (menus) the body, outfit and trail are hidden; particles still play out.</summary>
    public bool Visible = true;

    /// <summary>Set each frame from the fever effects: 0 normal, up to 2 for the biggest trail.</summary>
    public float TrailBoost;

    /// <summary>Frame time to use instead of the platform's (a capture run's fixed step); 0 for the platform's.</summary>
    public float FixedFrameTime;

    /// <summary>
    /// Ring of recent feet positions, indexed by slot. The renderers in _trail are indexed by age
    /// instead, so sprite i does not belong to slot i.
    /// </summary>
    private readonly Vector2[] _trailPos = new Vector2[TrailLen];
    private readonly SpriteRenderer[] _trail = new SpriteRenderer[TrailLen];
    private readonly List<Particle> _parts = new(MaxParticles);
    /// <summary>
    /// Hidden renderers ready for reuse. They keep the current character's sprite and scale, which
    /// SetCharacter refreshes, so Spawn sets neither on a reused one.
    /// </summary>
    private readonly Stack<SpriteRenderer> _pool = new(MaxParticles);
    private readonly Rng _rng = new();
    private Node _body = null!;
    private SpriteRenderer _bodySr = null!;
    /// <summary>
    /// Parallel to Wardrobe.OutfitSlots: piece i shows the item of slot i.
    /// </summary>
    private SpriteRenderer[] _outfit = [];
    private Theme _theme = new();
    private CharacterDef _char = Characters.Bix;
    private Sprite? _open;
    private Sprite? _blink;
    private Sprite? _particleSprite;
    /// <summary>
    /// Kept so that SetCharacter can dress a new character in the same outfit.
    /// </summary>
    private Look _look = Look.None;
    private Colour[] _pal = [];
    private float _squash;
    private int _trailCount;
    /// <summary>
    /// Slot the next position goes into; once the ring is full this is also the oldest one.
    /// </summary>
    private int _trailHead;
    private float _time;
    private int _created;

    /// <summary>
    /// Held by value in the list, so a changed copy has to be written back, as StepParticles does.
    /// T is the age and counts up to Life; Tint keeps the base colour from which each step's fade
    /// is worked out.
    /// </summary>
    private struct Particle
    {
        public SpriteRenderer Sr;
        public Vector2 V;
        public float T;
        public float Life;
        public float Spin;
        public Colour Tint;
    }

    public Colour[] Palette => _pal;

    public float ParticleScale => 0.18f * CharacterArt.Scale(_char.Particle);

    public CharacterDef Character => _char;

    public Look Look => _look;

    /// <summary>Landing squash, 1 right after a landing, back to 0 in a sixth of a second.</summary>
    public float Squash
    {
        get => _squash;
        set => _squash = Math.Clamp(value, 0, 1);
    }

    internal Node BodyNode => _body;
    internal SpriteRenderer BodyRenderer => _bodySr;
    internal ReadOnlySpan<SpriteRenderer> TrailDots => _trail;
    internal ReadOnlySpan<SpriteRenderer> OutfitPieces => _outfit;
    internal int LiveParticles => _parts.Count;
    internal int PooledParticles => _pool.Count;

    /// <summary>Particle objects made over the view's life: the pool's high-water mark.</summary>
    internal int CreatedParticles => _created;

    internal SpriteRenderer LiveParticle(int i) => _parts[i].Sr;

    internal (Vector2 V, float Life, Colour Tint) ParticleMotion(int i) => (_parts[i].V, _parts[i].Life, _parts[i].Tint);

    private Node Holder => Node.Parent ?? Node.Scene.Root;

    /// <summary>
    /// The theme is stored before SetCharacter runs, because the palette is worked out from it.
    /// Outfit pieces and trail dots start hidden until a look or a recorded position needs them.
    /// </summary>
    public void Build(ArtKit art, Theme theme, CharacterDef character)
    {
        ArgumentNullException.ThrowIfNull(art);
        ArgumentNullException.ThrowIfNull(theme);
        _theme = theme;
        _body = Node.CreateChild("Runner");
        _bodySr = _body.Add(new SpriteRenderer { SortingOrder = OrderPlayer });
        var slots = Wardrobe.OutfitSlots;
        _outfit = new SpriteRenderer[slots.Count];
        for (int i = 0; i < slots.Count; i++)
        {
            var piece = _body.CreateChild("Outfit " + slots[i]);
            _outfit[i] = piece.Add(new SpriteRenderer { SortingOrder = OrderOutfit, Visible = false });
        }
        var holder = Holder;
        for (int i = 0; i < TrailLen; i++)
        {
            var dot = holder.CreateChild("Trail");
            dot.ActiveSelf = false;
            _trail[i] = dot.Add(new SpriteRenderer { Sprite = art.Dot, SortingOrder = OrderTrail });
        }
        SetCharacter(character);
    }

    public void SetCharacter(CharacterDef c)
    {
        ArgumentNullException.ThrowIfNull(c);
        _char = c;
        _pal = c.Palette(_theme);
        _open = CharacterArt.Body(c, false);
        _blink = CharacterArt.Body(c, true);
        _bodySr.Sprite = _open;
        var trailSprite = CharacterArt.Shape(c.Trail);
        foreach (var dot in _trail)
        {
            dot.Sprite = trailSprite;
            // ShowTrail sets a rotation for leaf trails only, so an angle left by one would
            // otherwise stay on the next shape.
            dot.Node.LocalRotation = 0;
        }
        _particleSprite = CharacterArt.Shape(c.Particle);
        // Live particles are cut short and pooled first, so that the loop over the pool below
        // gives them the new sprite and scale too.
        foreach (var p in _parts)
        {
            p.Sr.Node.ActiveSelf = false;
            _pool.Push(p.Sr);
        }
        _parts.Clear();
        var scale = new Vector2(ParticleScale);
        foreach (var sr in _pool)
        {
            sr.Sprite = _particleSprite;
            sr.Node.LocalScale = scale;
            sr.Node.LocalRotation = 0;
        }
        // Outfit sprites depend on the character as well as the item, so the current look is
        // fetched again.
        SetLook(_look);
    }

    /// <summary>
    /// Null means no outfit. A slot without an item loses its sprite and is hidden, so nothing of
    /// the previous look remains.
    /// </summary>
    public void SetLook(Look? look)
    {
        _look = look ?? Look.None;
        var slots = Wardrobe.OutfitSlots;
        for (int i = 0; i < _outfit.Length; i++)
        {
            var item = _look[slots[i]];
            _outfit[i].Sprite = item == null ? null : CharacterArt.Outfit(item, _char);
            _outfit[i].Visible = item != null;
        }
    }

    /// <summary>
    /// Forgets the trail and the squash for a new attempt. Live particles are left alone and finish
    /// their lives in Update.
    /// </summary>
    public void ResetView()
    {
        _trailCount = 0;
        _trailHead = 0;
        foreach (var dot in _trail)
            dot.Node.ActiveSelf = false;
        _squash = 0;
        _body.ActiveSelf = true;
    }

    public void Landed() => _squash = 1;

    /// <summary>Micro-tiles to scene units, the one place the view leaves integers.</summary>
    internal static float Tiles(long micro) => (float)(micro / (double)Fx.One);

    /// <summary>
    /// The view's node is put at this point, so the squash scales and the tilt turns the body about
    /// it.
    /// </summary>
    internal static Vector2 Feet(in SimState s) => new(Tiles(s.X) + 0.4f, Tiles(s.Y));

    /// <summary>
    /// TickView passes a dt already multiplied by the slow-motion factor, so blink, squash and
    /// twinkle slow down with the game.
    /// </summary>
    public void Show(SimState s, float dt)
    {
        _time += dt;
        _squash = MathF.Max(0, _squash - 6 * dt);
        Node.LocalPosition = Feet(s);
        _body.ActiveSelf = Visible && !s.Dead;

        // Eyes are shut for the last 0.13 s of each 3.4 s.
        bool closed = _time % 3.4f > 3.27f;
        _bodySr.Sprite = closed ? _blink : _open;

        float v = (float)(s.Vy * 240 / (double)Fx.One);
        // Positive d makes the body tall and thin, negative short and wide. Speed alone is held to
        // 0.25 either way, and the squash comes off after that clamp, so together they can reach
        // -0.5. With v = 10 and no squash, d is 0.12 and the scale 0.928 by 1.12; at full squash
        // with v = 0, d is -0.25 and the scale 1.15 by 0.75.
        float d = Math.Clamp(0.012f * v, -0.25f, 0.25f) - 0.25f * _squash;
        _body.LocalScale = new Vector2(1 - 0.6f * d, 1 + d);
        _body.LocalRotation = s.Grounded ? 0 : -0.6f * v;

        ShowTrail();
    }

    private void ShowTrail()
    {
        var c = _char;
        float boost = Math.Clamp(TrailBoost, 0, 2);
        // Stays 0 up to a boost of 1 and reaches 1 at a boost of 2, so only the upper half of the
        // range changes the taper.
        float bend = Math.Clamp(boost - 1, 0, 1);
        bool dot = c.Trail == FxShape.Dot;
        bool leaf = c.Trail == FxShape.Leaf;
        var colour = CharacterArt.Tint(c.Trail, _pal[Math.Clamp(c.TrailColour, 0, _pal.Length - 1)]);
        for (int i = 0; i < TrailLen; i++)
        {
            var sr = _trail[i];
            if (i >= _trailCount || !Visible)
            {
                sr.Node.ActiveSelf = false;
                continue;
            }
            // Sprite i counts from the oldest. With 14 stored and the head at 3, i = 0 reads slot
            // 3, the oldest, and i = 13 reads slot 2, the newest. Adding TrailLen keeps the sum
            // from going negative, which % would pass on as a negative index.
            int e = (i + _trailHead - _trailCount + TrailLen) % TrailLen;
            float f = (i + 1) / (float)_trailCount;
            // Before this, f runs from 1 / count at the oldest to 1 at the newest. The bend pulls
            // it toward its square root: at full bend 0.25 becomes 0.5, so the tail stays larger
            // and more opaque while the newest keeps its 1.
            f += (MathF.Sqrt(f) - f) * bend;
            var n = sr.Node;
            n.ActiveSelf = true;
            n.LocalPosition = _trailPos[e] + new Vector2(0, (1 - f) * c.TrailRise);
            float k = (1 + 0.3f * boost) * f * 0.6f;
            if (!dot)
                k *= 0.85f;
            // Varies the size between 0.55 and 1 times. The phase uses the slot e, not i, so a
            // dropped dot keeps its own rhythm while newer ones change its rank; the leaf angle
            // below does the same.
            if (c.TrailTwinkle)
                k *= 0.55f + 0.45f * MathF.Abs(MathF.Sin(1.7f * e + 9 * _time));
            n.LocalScale = new Vector2(k);
            if (leaf)
                n.LocalRotation = 47 * e + 90 * _time;
            float a = Math.Clamp((1 + 0.4f * boost) * f * (dot ? 0.35f : 0.55f), 0, 1);
            sr.Tint = colour.WithAlpha(a);
        }
    }

    /// <summary>
    /// Only stores the position; ShowTrail places the sprites. With the ring full, the write
    /// replaces the oldest entry.
    /// </summary>
    public void PushTrail(SimState s)
    {
        _trailPos[_trailHead] = Feet(s);
        _trailCount = Math.Min(_trailCount + 1, TrailLen);
        _trailHead = (_trailHead + 1) % TrailLen;
    }

    /// <summary>
    /// Every third particle, starting with the first, takes colour b: a burst of 12 has 4 in b and
    /// 8 in a. A refused spawn ends the loop, since the rest would be refused for the same reason.
    /// </summary>
    public void Burst(int count, Vector2 at, float speedMin, float speedMax, Colour a, Colour b, float life)
    {
        var shape = _char.Particle;
        var ta = CharacterArt.Tint(shape, a);
        var tb = CharacterArt.Tint(shape, b);
        for (int n = 0; n < count; n++)
        {
            float angle = _rng.NextFloat() * MathF.Tau;
            float speed = _rng.Range(speedMin, speedMax);
            var v = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            if (!Spawn(at, v, n % 3 == 0 ? tb : ta, 0, life))
                return;
        }
    }

    public void Puff(Vector2 at, Colour c)
    {
        var tint = CharacterArt.Tint(_char.Particle, c);
        for (int n = 0; n < 6; n++)
        {
            var v = new Vector2(-2 - 3 * _rng.NextFloat(), 4 * _rng.NextFloat());
            // Born a third of the way through its life: a puff starts two-thirds opaque.
            if (!Spawn(at, v, tint, 0.3f, 0.9f))
                return;
        }
    }

    /// <summary>
    /// Compares by enum order, so moving a shape across Star in FxShape changes whether it spins.
    /// </summary>
    private static bool Spins(FxShape s) => s == FxShape.Ring || s >= FxShape.Star;

    /// <summary>
    /// Returns false, with nothing changed, at the cap or when life is not above zero. The negated
    /// test also turns away NaN, and it keeps age / life from dividing by zero.
    /// </summary>
    private bool Spawn(Vector2 at, Vector2 v, Colour tint, float age, float life)
    {
        if (_parts.Count >= MaxParticles || !(life > 0))
            return false;
        SpriteRenderer sr;
        // A renderer is made only when the pool is empty and fewer than MaxParticles are live, so
        // _created stays within that cap.
        if (_pool.Count > 0)
        {
            sr = _pool.Pop();
        }
        else
        {
            var node = Holder.CreateChild("Particle");
            sr = node.Add(new SpriteRenderer { Sprite = _particleSprite, SortingOrder = OrderFx });
            node.LocalScale = new Vector2(ParticleScale);
            _created++;
        }
        var n = sr.Node;
        n.ActiveSelf = true;
        n.LocalPosition = at;
        n.LocalRotation = 0;
        sr.Tint = tint.WithAlpha(1 - age / life);
        _parts.Add(new Particle
        {
            Sr = sr,
            V = v,
            T = age,
            Life = life,
            Spin = Spins(_char.Particle) ? _rng.Range(-360f, 360f) : 0,
            Tint = tint,
        });
        return true;
    }

    // Uncapped: a long frame simply ends the particles it outlives.
    protected override void Update(float dt) => StepParticles((FixedFrameTime > 0 ? FixedFrameTime : dt) * Juice.Slow);

    /// <summary>Ages, moves and fades every live particle; spent ones go back to the pool.</summary>
    internal void StepParticles(float dt)
    {
        // Runs backwards because RemoveAt then shifts only entries already visited.
        for (int i = _parts.Count - 1; i >= 0; i--)
        {
            var p = _parts[i];
            p.T += dt;
            if (p.T >= p.Life)
            {
                p.Sr.Node.ActiveSelf = false;
                _pool.Push(p.Sr);
                _parts.RemoveAt(i);
                continue;
            }
            // Speed changes before position: from rest, a 0.1 s step gives a speed of -3 and moves
            // the particle down by 0.3.
            p.V.Y -= 30 * dt;
            var n = p.Sr.Node;
            n.LocalPosition += p.V * dt;
            if (p.Spin != 0)
                n.LocalRotation = p.T * p.Spin;
            p.Sr.Tint = p.Tint.WithAlpha(1 - p.T / p.Life);
            _parts[i] = p;
        }
    }

    protected override void OnDestroy()
    {
        // The trail and the particles hang off the parent, not the view: they go with it.
        foreach (var dot in _trail)
            dot?.Node.Destroy();
        foreach (var p in _parts)
            p.Sr.Node.Destroy();
        foreach (var sr in _pool)
            sr.Node.Destroy();
        _parts.Clear();
        _pool.Clear();
    }


    // The effects level of the frame being shown: bursts are smaller at level 0.
    private int _effects = 1;

    /// <summary>
    /// Build dresses the runner in the look held so far; SetLook then puts on the stage's.
    /// </summary>
    void IStageView.BuildFor(StageSetup stage)
    {
        Build(stage.Art, stage.Theme, stage.Character);
        SetLook(stage.Look);
        _effects = stage.Effects;
    }

    void IStageView.ResetAttempt(StageSetup stage) => ResetView();

    /// <summary>
    /// Nothing to do here: TickView hides the body and trail through Visible when the frame is not
    /// in play mode.
    /// </summary>
    void IStageView.HideRun()
    {
    }

    void IStageView.TickView(in ViewFrame frame)
    {
        _effects = frame.Effects;
        Visible = frame.PlayMode;
        TrailBoost = frame.TrailBoost;
        Show(frame.State, frame.Dt * Juice.Slow);
    }

    private static Vector2 Body(Vector2 feet) => new(feet.X, feet.Y + 0.4f);

    /// <summary>
    /// The effects level comes with the judgement; OnNoteCollected gets none and uses the one
    /// stored by BuildFor or the last TickView.
    /// </summary>
    void IRunFeedback.OnJudged(in Judgement j)
    {
        if (j.Just)
            Burst(j.Effects == 0 ? 6 : 12, Body(j.Feet), 5f, 9f, Theme.Cream, _theme.Highlight, 0.45f);
    }

    /// <summary>
    /// Reads palette entries 2 and 3, so a character's palette needs at least four colours.
    /// </summary>
    void IRunFeedback.OnLaunched(SimEvent e, Vector2 feet) => Puff(Body(feet), e == SimEvent.Jump ? _pal[3] : _pal[2]);

    void IRunFeedback.OnLanded() => Landed();

    void IRunFeedback.OnTrailTick(in SimState s) => PushTrail(s);

    void IRunFeedback.OnNoteCollected(int note, Vector2 at) =>
        Burst(_effects == 0 ? 8 : 16, at, 3f, 8f, Theme.Cream, _theme.Highlight, 0.6f);

    void IRunFeedback.OnDied(Vector2 feet) => Burst(44, Body(feet), 3f, 15f, _pal[3], _pal[2], 1.1f);

    void IRunFeedback.OnCleared(Vector2 feet) =>
        Burst(40, new Vector2(feet.X, feet.Y + 0.5f), 4f, 14f, _pal[2], _pal[1], 1.2f);
}
