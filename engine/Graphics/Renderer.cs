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

    internal bool IsDrawable => Visible && IsLive;
}
