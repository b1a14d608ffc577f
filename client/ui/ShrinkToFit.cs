using System.Numerics;
using Lumorin.Engine.Ui;

namespace Lumorin.Ui;

/// <summary>
/// Scales a block laid out for <see cref="Design"/> reference units down, about its pivot, until it
/// fits its parent with <see cref="ReserveBelow"/> units left free under it; never up. A screen keeps
/// its buttons at the player's UI size while the results above them make room in a short window.
/// </summary>
public sealed class ShrinkToFit : UiComponent
{
    public Vector2 Design = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    public float ReserveBelow;

    /// <summary>
    /// Cover the whole parent rather than keep the design size: the block is the parent's room in
    /// its own shrunk units, so what is anchored to its edges stays at the window's edges, and where
    /// the room is at least the design nothing moves at all.
    /// </summary>
    public bool Fill;

    public override void OnAdded() => Apply();

    public override void Update(float dt) => Apply();

    public void Apply()
    {
        if (Node.Parent is not { } parent || Design.X <= 0 || Design.Y <= 0)
            return;
        Vector2 room = parent.Rect.Size;
        if (Fill && (room.X <= 0 || room.Y <= 0))
        {
            // Not laid out yet: cover the parent as it is.
            Rect.Stretch();
            Rect.LocalScale = Vector2.One;
            return;
        }
        float k = MathF.Min(1, MathF.Min(room.X / Design.X, (room.Y - ReserveBelow) / Design.Y));
        k = MathF.Max(0.1f, k);
        Rect.LocalScale = new Vector2(k, k);
        if (Fill)
            Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, room / k);
    }
}
