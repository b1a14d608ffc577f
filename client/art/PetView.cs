/*
 * Moves a pet sprite behind the runner, one Follow call per frame. Build creates the sprite's node
 * and SetPet fills in its two frames; Follow then records the runner in a ring buffer, takes a
 * delayed height from it, eases _pos towards that and layers bob, hop, tilt and spin on top. Cheer
 * and Flip only set timers that Follow runs down. A hidden runner, a reset or a new pet sets
 * _snap, so the next shown frame jumps to its target instead of gliding there.
 */
using System.Numerics;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;
using Lumorin.Game;

namespace Lumorin.Art;

/// <summary>
/// The equipped pet, trailing the runner: it copies the runner's height from a moment ago,
/// eases toward it, bobs, nudges on the beat, hops when cheered and somersaults on a flip.
/// </summary>
public sealed class PetView : Component, IStageView, IRunFeedback
{
    /// <summary>
    /// 64 entries span Delay up to about 500 frames a second; above that Follow settles for the
    /// oldest entry.
    /// </summary>
    public const int HistLen = 64;
    public const float Delay = 0.12f;
    public const int OrderPet = SortOrder.Pet;
    public static readonly Vector2 Offset = new(-0.8f, 0.9f);

    private readonly Vector2[] _hist = new Vector2[HistLen];
    private readonly float[] _histT = new float[HistLen];
    private SpriteRenderer? _sr;
    private CosmeticDef? _pet;
    private Sprite? _a;
    private Sprite? _b;
    private int _head;
    private int _count;
    private float _t;
    private float _hop;
    private float _flip;
    private float _frameT;
    private bool _second;
    private bool _snap = true;
    private Vector2 _pos;

    public CosmeticDef? Pet => _pet;

    internal SpriteRenderer? Renderer => _sr;
    internal float Hop => _hop;
    internal int HistoryCount => _count;

    public void Build(CosmeticDef? pet)
    {
        var holder = Node.Parent ?? Node.Scene.Root;
        var node = holder.CreateChild("Pet");
        node.ActiveSelf = false;
        _sr = node.Add(new SpriteRenderer { SortingOrder = OrderPet });
        SetPet(pet);
    }

    public void SetPet(CosmeticDef? pet)
    {
        _pet = pet;
        _a = pet == null ? null : CharacterArt.Pet(pet, 0);
        _b = pet == null ? null : CharacterArt.Pet(pet, 1);
        _frameT = 0;
        _second = false;
        if (_sr != null)
        {
            _sr.Sprite = _a;
            // Stays hidden until Follow has placed it, so the new pet does not show at a stale
            // position.
            _sr.Node.ActiveSelf = false;
        }
        _snap = true;
    }

    public void ResetView()
    {
        _count = 0;
        _head = 0;
        _snap = true;
        _hop = 0;
    }

    public void Cheer() => _hop = 1;

    public void Flip()
    {
        _hop = 1;
        _flip = 1;
    }

    /// <summary>Seconds each animation frame shows: the floaty pets drift, the others flap.</summary>
    public static float FrameTime(CosmeticDef pet) => pet.Id is "jello" or "bloop" ? 0.28f : 0.11f;

    public void Follow(Vector2 runner, bool visible, float pulse, float dt)
    {
        if (_sr == null)
            return;
        var node = _sr.Node;
        if (_pet == null || !visible)
        {
            node.ActiveSelf = false;
            _count = 0;
            _head = 0;
            _snap = true;
            return;
        }
        _t += dt;
        _hist[_head] = runner;
        _histT[_head] = _t;
        _head = (_head + 1) % HistLen;
        _count = Math.Min(_count + 1, HistLen);

        // The height the runner had a moment ago; the oldest kept one if the history is younger.
        float delayedY = runner.Y;
        // Walks back from the newest entry to the first one at least Delay old; at a steady 60
        // frames a second that is k = 8, 0.133 s ago.
        for (int k = 0; k < _count; k++)
        {
            int i = (_head - 1 - k + HistLen) % HistLen;
            delayedY = _hist[i].Y;
            if (_t - _histT[i] >= Delay)
                break;
        }
        var target = new Vector2(runner.X + Offset.X, delayedY + Offset.Y + 0.4f);

        float prevY = _pos.Y;
        // More than 6 units off counts as a jump; prevY moves along with _pos so the leap causes
        // no tilt.
        if (_snap || Vector2.DistanceSquared(_pos, target) > 36)
        {
            _pos = target;
            prevY = target.Y;
            _snap = false;
        }
        else
        {
            _pos.X = target.X;
            // Exponential easing keeps the glide independent of frame rate; a 1/60 s frame closes
            // about 15% of the gap.
            _pos.Y += (target.Y - _pos.Y) * Math.Clamp(1 - MathF.Exp(-10 * dt), 0, 1);
        }

        _hop = MathF.Max(0, _hop - 3.5f * dt);
        // The hop term is zero at _hop 1 and at 0, so it starts and ends without a step; at 0.5 it
        // adds 0.225. lift stays out of _pos, so it disturbs neither the easing nor the tilt.
        float lift = 0.06f * pulse + 0.07f * MathF.Sin(1.8f * MathF.PI * _t)
            + _hop * MathF.Sin((1 - _hop) * MathF.PI) * 0.45f;
        node.ActiveSelf = true;
        node.LocalPosition = _pos + new Vector2(0, lift);

        _frameT += dt;
        float every = FrameTime(_pet);
        if (_frameT >= every)
        {
            _frameT %= every;
            _second = !_second;
        }
        _sr.Sprite = _second ? _b : _a;

        float vy = dt > 0 ? (_pos.Y - prevY) / dt : 0;
        float angle = Math.Clamp(3 * vy, -18, 18);
        // One turn takes half a second: at _flip 0.25 the angle gains 270, and ending at 360 meets
        // the unspun pose.
        if (_flip > 0)
            angle += (1 - _flip) * 360;
        _flip = MathF.Max(0, _flip - 2 * dt);
        node.LocalRotation = angle;
    }

    /// <summary>
    /// The sprite's node hangs beside this component's node, not under it, so it is destroyed
    /// explicitly.
    /// </summary>
    protected override void OnDestroy() => _sr?.Node.Destroy();


    void IStageView.BuildFor(StageSetup stage)
    {
        Build(null);
        SetPet(stage.Look.Pet);
    }

    void IStageView.ResetAttempt(StageSetup stage) => ResetView();

    void IStageView.HideRun()
    {
    }

    /// <summary>
    /// Every timer in Follow runs on this scaled dt, so Juice.Slow stretches the delay, hop, spin
    /// and flapping together.
    /// </summary>
    void IStageView.TickView(in ViewFrame frame) =>
        Follow(frame.Feet, frame.RunnerShown, frame.Pulse, frame.Dt * Juice.Slow);

    void IRunFeedback.OnJudged(in Judgement j)
    {
        if (j.Grade == Core.Grade.Perfect)
            Cheer();
        if (j.Tier == 3)
        {
            Cheer();
            Flip();
        }
    }
}
