using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>
/// Something a node draws. Its colour is multiplied by the tint (which buttons drive), and it may
/// catch touches for the raycaster. Shadow and outline components on the same node are drawn
/// beneath it from the same geometry.
/// </summary>
public abstract class Graphic : UiComponent
{
    public Vector4 Color = Vector4.One;
    public Vector4 Tint = Vector4.One;
    public bool CatchesTouches;

    public Vector4 DrawColor => Color * Tint;

    /// <summary>
    /// Emits the geometry in canvas units (y up), shifted by offset and drawn in colour; the
    /// context turns it into pixels.
    /// </summary>
    internal abstract void Emit(UiDrawContext ctx, Vector2 offset, Vector4 color, bool effect);

    internal void Draw(UiDrawContext ctx)
    {
        Vector4 c = DrawColor;
        if (c.W <= 0)
            return;
        foreach (UiComponent comp in Node.ComponentList)
        {
            if (!comp.Enabled)
                continue;
            if (comp is Shadow s)
                Emit(ctx, s.Distance, s.EffectColor with { W = s.EffectColor.W * c.W }, true);
            else if (comp is Outline o)
            {
                Vector4 oc = o.EffectColor with { W = o.EffectColor.W * c.W };
                float d = o.Distance;
                Emit(ctx, new Vector2(d, d), oc, true);
                Emit(ctx, new Vector2(-d, d), oc, true);
                Emit(ctx, new Vector2(d, -d), oc, true);
                Emit(ctx, new Vector2(-d, -d), oc, true);
            }
        }
        Emit(ctx, Vector2.Zero, c, false);
    }
}
