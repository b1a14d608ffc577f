using System.Numerics;
using Lumorin.Engine.Ui;

namespace Lumorin.Ui;

/// <summary>Shrinks a button a little while it is held and eases it back; runs on real time so it works while paused.</summary>
public sealed class PressBounce : UiComponent
{
    private float _target = 1;
    private float _scale = 1;

    public override PointerHandlers Handles => PointerHandlers.Down | PointerHandlers.Up | PointerHandlers.Exit;

    public float Scale => _scale;

    public override void OnPointerDown(PointerEvent e) => _target = 0.94f;
    public override void OnPointerUp(PointerEvent e) => _target = 1;
    public override void OnPointerExit(PointerEvent e) => _target = 1;

    public override void Update(float dt)
    {
        _scale += (_target - _scale) * Math.Clamp(1 - MathF.Exp(-25 * dt), 0, 1);
        Rect.LocalScale = new Vector2(_scale, _scale);
    }
}
