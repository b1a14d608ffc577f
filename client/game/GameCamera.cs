using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Maths;
using Lumorin.Engine.World;

namespace Lumorin.Game;

/// <summary>
/// The camera: the runner 30 % of the width from the left, rising only when the runner climbs, a
/// slow drift through the stage in menus, a slight zoom on each beat and a shake on death.
/// </summary>
public sealed class GameCamera
{
    public const float Size = 5.6f;
    public const float LeadFraction = 0.3f;

    /// <summary>Tiles the player sees ahead of the runner at the least, however narrow the window.</summary>
    public const float MinLookAhead = 8.5f;

    private readonly Node _node;
    private readonly Camera _camera;
    private readonly Rng _shakeRng = new(0x5eed);
    private Vector2 _pos;
    private float _idleX = 2;
    private float _shake;
    private float _beatZoom;

    public GameCamera(Scene scene)
    {
        _node = scene.Create("Main Camera");
        _camera = _node.Add<Camera>();
        _camera.Size = SizeFor(_camera.Aspect);
        scene.MainCamera = _camera;
    }

    public Camera Camera => _camera;
    public Vector2 Position => _node.LocalPosition;

    /// <summary>Where the menus' drift has got to, in tiles.</summary>
    public float IdleX => _idleX;

    /// <summary>A death's shake, decaying over the next frames.</summary>
    public void Shake(float amount) => _shake = amount;

    /// <summary>The menus' drift starts over at the stage's start.</summary>
    public void RestartDrift() => _idleX = 2;

    /// <summary>A frame of the menus' drift through a stage <paramref name="width"/> tiles wide; at the end it starts over, snapped.</summary>
    public void Drift(float dt, int width, bool menu, in SimState run)
    {
        _idleX += 2.5f * dt;
        if (_idleX > width - 8)
        {
            _idleX = 2;
            Place(0, true, menu, run);
        }
    }

    /// <summary>The beat's zoom: the pulse itself in play, else the last zoom dying away.</summary>
    public void Beat(float dt, float pulse, bool playing)
    {
        if (playing)
            _beatZoom = pulse;
        else
            _beatZoom *= MathF.Exp(-6 * dt);
    }

    /// <summary>
    /// The half height in tiles for a window of <paramref name="aspect"/>: the usual view, widened
    /// in a tall window until the run shows <see cref="MinLookAhead"/> tiles ahead.
    /// </summary>
    public static float SizeFor(float aspect) => MathF.Max(Size, MinLookAhead / (2 * (1 - LeadFraction) * MathF.Max(0.1f, aspect)));

    /// <summary>Where the camera's centre wants to be, in tiles: the drift in menus, the runner in play.</summary>
    private Vector2 Target(bool menu, in SimState run)
    {
        float w = _camera.Aspect * SizeFor(_camera.Aspect);
        float x, baseY;
        if (menu)
        {
            x = _idleX;
            baseY = -2.6f;
        }
        else
        {
            x = run.X / (float)Fx.One;
            baseY = run.Y / (float)Fx.One - 2.6f;
        }
        return new Vector2(x + w - LeadFraction * 2 * w, Math.Max(0, baseY));
    }

    /// <summary>The frame's camera: eased (or snapped) towards its target, zoomed by the beat, shaken.</summary>
    public void Place(float dt, bool snap, bool menu, in SimState run)
    {
        _shake = Math.Max(0, _shake - 2.2f * dt);
        Vector2 target = Target(menu, run);
        if (snap)
        {
            _pos = target;
        }
        else
        {
            _pos.X += Math.Min(1, 12 * dt) * (target.X - _pos.X);
            _pos.Y += Math.Min(1, 5 * dt) * (target.Y - _pos.Y);
        }
        float size = SizeFor(_camera.Aspect);
        _camera.Size = (1 - 0.015f * _beatZoom) * size;
        Vector2 offset = Vector2.Zero;
        if (_shake > 0)
            offset = _shakeRng.InsideUnitCircle() * (_shake * _shake * 0.35f);
        // The ground sits a quarter of the way up, whatever the view's height.
        _node.LocalPosition = new Vector2(_pos.X + offset.X, _pos.Y + 0.5f * size + offset.Y);
    }

    /// <summary>The camera exactly where the editor looks: its centre and half height in tiles.</summary>
    public void Hold(Vector2 centre, float size)
    {
        _shake = 0;
        _beatZoom = 0;
        _pos = centre - new Vector2(0, 2.8f);
        _camera.Size = size;
        _node.LocalPosition = centre;
    }

    public void Destroy() => _node.Destroy();
}
