using Lumorin.Engine.World;

namespace Lumorin.Engine.Graphics;

/// <summary>Something the world pass draws: higher sorting orders draw in front; ties keep creation order.</summary>
public abstract class Renderer : Component
{
    public int SortingOrder;
    public bool Visible = true;
    public Colour Tint = Colour.White;

    /// <summary>
    /// A flat colour laid over the whole screen (a flash, a tint). Drawn directly over an opaque
    /// <see cref="MeshRenderer.Backdrop"/>, it is folded into the backdrop's colours instead of
    /// filling the screen once more.
    /// </summary>
    public bool ScreenWash;

    /// <summary>Creation number: the tie-break that makes the sort stable.</summary>
    internal long Sequence;

    // A renderer whose alpha rounds to 0 in 8 bits changes no pixel; leaving it out saves its fill
    // (full-screen flashes and tints sit at or near alpha 0 most of the time).
    internal bool IsDrawable => Visible && Colour.ToByte(Tint.A) > 0 && IsLive;
}
