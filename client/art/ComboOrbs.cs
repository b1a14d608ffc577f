using System.Numerics;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;
using Lumorin.Game;

namespace Lumorin.Art;

/// <summary>
/// Orbs in the character's orb shape circling the runner, one for every eight combo up to five;
/// when the combo drops they fly apart. Lives on the player object; the orbs sit beside the
/// player under its parent.
/// </summary>
public sealed class ComboOrbs : Component, IStageView, IRunFeedback
{
    public const int Every = 8;
    public const int Max = 5;

    /// <summary>Scattered orbs still flying at most; past it the oldest is retired early.</summary>
    public const int MaxFlying = 2 * Max;

    // Just in front of the runner and its outfit.
    private const int Order = SortOrder.ComboOrbs;
    private const float FlyTime = 0.5f;
    private const float Tau = 2 * MathF.PI;

    /// <summary>Frame time to use instead of the platform's (a capture run's fixed step); 0 for the platform's.</summary>
    public float FixedFrameTime;

    private struct Orb
    {
        public SpriteRenderer Sr;
        public float Age;
        public bool Flying;
        public Vector2 V;
    }

    private readonly Orb[] _orbs = new Orb[Max];
    private readonly Orb[] _flying = new Orb[MaxFlying];
    private readonly Stack<SpriteRenderer> _pool = new(Max + MaxFlying);
    private readonly Colour[] _cols = new Colour[5];
    private Theme _theme = null!;
    private Sprite? _sprite;
    private float _shapeScale = 1;
    private bool _orbSpin;
    private bool _ownColours;
    private float _spin;
    private int _count;
    private int _flyingCount;

    /// <summary>Orbs circling right now.</summary>
    public int Count => _count;

    public int FlyingCount => _flyingCount;

    /// <summary>Orb sprite objects made, live or pooled: all of them at build, never more.</summary>
    public int Made { get; private set; }

    public Theme Theme => _theme;

    /// <summary>
    /// palette: the character's four effect colours; orb: its orb shape sprite; shapeScale the
    /// shape's size factor; spin turns each orb as it ages; ownColours for a shape drawn in its
    /// own colours (tinted white).
    /// </summary>
    public void Build(ArtKit art, Theme theme, ReadOnlySpan<Colour> palette, Sprite orb,
        float shapeScale = 1, bool spin = false, bool ownColours = false)
    {
        ArgumentNullException.ThrowIfNull(art);
        ArgumentNullException.ThrowIfNull(theme);
        _theme = theme;
        SetCharacter(palette, orb, shapeScale, spin, ownColours);
        // Every orb object is made up front, so no frame of the stage ever allocates one.
        var made = new SpriteRenderer[Max + MaxFlying - Made];
        for (var i = 0; i < made.Length; i++)
        {
            made[i] = MakeOrb();
            made[i].Node.ActiveSelf = false;
        }
        // Pushed last first, so orbs come out in the order they were made.
        for (var i = made.Length - 1; i >= 0; i--)
            _pool.Push(made[i]);
    }

    public void SetCharacter(ReadOnlySpan<Colour> palette, Sprite orb, float shapeScale = 1, bool spin = false,
        bool ownColours = false)
    {
        ArgumentNullException.ThrowIfNull(orb);
        if (palette.Length < 4)
            throw new ArgumentException("an effect palette has four colours");
        _cols[0] = palette[2];
        _cols[1] = palette[1];
        _cols[2] = palette[0];
        _cols[3] = palette[3];
        _cols[4] = Theme.Cream;
        _sprite = orb;
        _shapeScale = shapeScale;
        _orbSpin = spin;
        _ownColours = ownColours;
        Clear();
        foreach (var sr in _pool)
            sr.Sprite = orb;
    }

    /// <summary>Every orb, circling or flying, hidden and pooled.</summary>
    public void Clear()
    {
        for (var i = 0; i < _count; i++)
            Retire(_orbs[i].Sr);
        for (var i = 0; i < _flyingCount; i++)
            Retire(_flying[i].Sr);
        Array.Clear(_orbs);
        Array.Clear(_flying);
        _count = 0;
        _flyingCount = 0;
    }

    /// <summary>After every judged take-off, and with 0 on a death.</summary>
    public void SetCombo(int combo)
    {
        var n = Math.Clamp(combo / Every, 0, Max);
        if (n < _count)
            Scatter();
        while (_count < n)
            AddOrb();
        // New orbs take their places at once, so a scatter in the same frame has a direction.
        Layout();
    }

    protected override void Update(float dt) =>
        Step(FixedFrameTime > 0 ? FixedFrameTime : dt, Juice.Slow);

    /// <summary>One frame: frameTime in seconds (capped at 0.1), slow the slow-motion factor.</summary>
    public void Step(float frameTime, float slow)
    {
        var dt = Math.Clamp(frameTime, 0, 0.1f) * slow;
        // Kept to one turn: the angle only feeds sines, and a small number keeps its precision.
        _spin = (_spin + Tau * 0.9f * dt) % Tau;
        for (var i = _flyingCount - 1; i >= 0; i--)
        {
            ref var o = ref _flying[i];
            o.Age += dt;
            if (o.Age > FlyTime)
            {
                Retire(o.Sr);
                RemoveFlying(i);
                continue;
            }
            var node = o.Sr.Node;
            node.LocalPosition += o.V * dt;
            o.Sr.Tint = o.Sr.Tint.WithAlpha(1 - 2 * o.Age);
        }
        for (var j = 0; j < _count; j++)
            _orbs[j].Age += dt;
        Layout();
    }

    private Vector2 Centre => Node.LocalPosition + new Vector2(0, 0.44f);

    private void Layout()
    {
        var centre = Centre;
        var m = Math.Max(_count, 1);
        for (var j = 0; j < _count; j++)
        {
            ref var o = ref _orbs[j];
            var theta = j * Tau / m + _spin;
            var (sin, cos) = MathF.SinCos(theta);
            var node = o.Sr.Node;
            node.LocalPosition = centre + new Vector2(0.78f * cos, 0.42f * sin);
            var pop = o.Age < 0.25f ? 1 + 1.2f * (1 - 4 * o.Age) : 1;
            node.LocalScale = new Vector2((0.85f + 0.15f * sin) * pop * 0.22f * _shapeScale);
            if (_orbSpin)
                node.LocalRotation = -200 * o.Age;
            o.Sr.Tint = o.Sr.Tint.WithAlpha(1);
        }
    }

    private void Scatter()
    {
        var centre = Centre;
        for (var j = 0; j < _count; j++)
        {
            if (_flyingCount == MaxFlying)
            {
                Retire(_flying[0].Sr);
                RemoveFlying(0);
            }
            var o = _orbs[j];
            var away = o.Sr.Node.LocalPosition - centre;
            var len = away.Length();
            // An orb exactly on the centre has no direction of its own: it flies straight up.
            var dir = len > 1e-6f ? away / len : Vector2.UnitY;
            o.Age = 0;
            o.Flying = true;
            o.V = 7 * dir + new Vector2(0, 2);
            _flying[_flyingCount++] = o;
        }
        Array.Clear(_orbs);
        _count = 0;
    }

    private void AddOrb()
    {
        if (_sprite == null)
            return;
        if (!_pool.TryPop(out var sr))
            sr = MakeOrb();
        var c = _cols[_count % _cols.Length];
        sr.Tint = _ownColours ? Colour.White.WithAlpha(c.A) : c;
        var node = sr.Node;
        node.ActiveSelf = true;
        node.LocalRotation = 0;
        _orbs[_count++] = new Orb { Sr = sr };
    }

    private SpriteRenderer MakeOrb()
    {
        var parent = Node.Parent ?? Node.Scene.Root;
        var sr = parent.CreateChild("ComboOrb").Add<SpriteRenderer>();
        sr.Sprite = _sprite;
        sr.SortingOrder = Order;
        Made++;
        return sr;
    }

    private void Retire(SpriteRenderer sr)
    {
        if (sr.IsDestroyed)
            return;
        sr.Node.ActiveSelf = false;
        _pool.Push(sr);
    }

    private void RemoveFlying(int i)
    {
        Array.Copy(_flying, i + 1, _flying, i, _flyingCount - i - 1);
        _flying[--_flyingCount] = default;
    }

    protected override void OnDestroy()
    {
        // The orbs live beside the player, not under it: they go with the view.
        Clear();
        while (_pool.TryPop(out var sr))
            sr.Node.Destroy();
    }


    void IStageView.BuildFor(StageSetup stage)
    {
        CharacterDef c = stage.Character;
        Build(stage.Art, stage.Theme, stage.Palette, CharacterArt.Shape(c.Orb), CharacterArt.Scale(c.Orb), c.OrbSpin,
            CharacterArt.Coloured(c.Orb));
    }

    void IStageView.ResetAttempt(StageSetup stage) => Clear();

    void IStageView.HideRun() => Clear();

    void IStageView.TickView(in ViewFrame frame)
    {
    }

    void IRunFeedback.OnJudged(in Judgement judgement) => SetCombo(judgement.Combo);

    void IRunFeedback.OnDied(Vector2 feet) => SetCombo(0);
}
