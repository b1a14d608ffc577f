using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine.Graphics;

namespace Lumorin.Game;

// The camera: the runner 30 % of the width from the left, rising only when the runner climbs,
// a slight zoom on each beat and a shake on death.
public sealed partial class LumorinGame
{
    private void SetupCamera()
    {
        _cam = Node.Scene.Create("Main Camera");
        _camera = _cam.Add<Camera>();
        _camera.Size = CamSize;
        Node.Scene.MainCamera = _camera;
    }

    /// <summary>Where the camera's centre wants to be, in tiles.</summary>
    private Vector2 CameraTarget()
    {
        float w = _camera.Aspect * CamSize;
        float x, baseY;
        if (IsMenu)
        {
            x = _idleX;
            baseY = -2.6f;
        }
        else
        {
            SimState s = _run.State;
            x = s.X / (float)Fx.One;
            baseY = s.Y / (float)Fx.One - 2.6f;
        }
        return new Vector2(x + w - CamLeadFraction * 2 * w, Math.Max(0, baseY));
    }

    public void PlaceCamera(float dt, bool snap)
    {
        Vector2 target = CameraTarget();
        if (snap)
        {
            _camPos = target;
        }
        else
        {
            _camPos.X += Math.Min(1, 12 * dt) * (target.X - _camPos.X);
            _camPos.Y += Math.Min(1, 5 * dt) * (target.Y - _camPos.Y);
        }
        _camera.Size = (1 - 0.015f * _beatZoom) * CamSize;
        Vector2 offset = Vector2.Zero;
        if (_shake > 0)
            offset = _shakeRng.InsideUnitCircle() * (_shake * _shake * 0.35f);
        _cam.LocalPosition = new Vector2(_camPos.X + offset.X, _camPos.Y + 2.8f + offset.Y);
    }
}
