using Lumorin.Engine.World;

namespace Lumorin.Engine.Graphics;

/// <summary>Something the world pass draws: higher sorting orders draw in front; ties keep creation order.</summary>
public abstract class Renderer : Component
{
    public int SortingOrder;
    public bool Visible = true;
    public Colour Tint = Colour.White;

    /// <summary>Creation number: the tie-break that makes the sort stable.</summary>
    internal long Sequence;

    // A fully transparent renderer changes no pixel; leaving it out saves its fill (full-screen
    // flashes and tints sit at alpha 0 most of the time).
    internal bool IsDrawable => Visible && Tint.A > 0 && IsLive;
}
