using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Ui;

namespace Lumorin.Ui;

/// <summary>The UI's shared colours, the star row, the drop shadow and the safe root.</summary>
public static class Ui
{
    public static readonly Vector4 Yellow = Theme.Hex("#ffd166");
    public static readonly Vector4 Ink = Theme.Ink;
    public static readonly Vector4 Cream = Theme.Cream;
    public static readonly Vector4 Glass = new(1, 1, 1, 0.16f);
    public static readonly Vector4 Teal = Theme.Hex("#2ec4b6");

    private static Sprite? _star;

    /// <summary>"Safe", stretched over the canvas and kept inside the device's safe area.</summary>
    public static RectTransform SafeRoot(Engine.Ui.Canvas canvas)
    {
        RectTransform rt = UiKit.Stretch(UiKit.Rect("Safe", canvas.Node));
        rt.Node.AddComponent(new SafeArea());
        return rt;
    }

    public static Label Shadowed(Label text, float dist)
    {
        text.Node.AddComponent(new Shadow { EffectColor = new Vector4(0.11f, 0.06f, 0.15f, 0.55f), Distance = new Vector2(0, -dist) });
        return text;
    }

    /// <summary>A dark rim around the glyphs: a line over the moving world reads whatever passes behind it.</summary>
    public static Label Outlined(Label text, float dist = 2)
    {
        text.Node.AddComponent(new Outline { EffectColor = new Vector4(0.11f, 0.06f, 0.15f, 0.75f), Distance = dist });
        return text;
    }

    /// <summary>Three stars in a row, the first <paramref name="filled"/> in the on colour.</summary>
    public static RectTransform Stars(UiNode parent, int filled, float size, Vector2 anchor, Vector2 pos, Vector4 on, Vector4 off)
    {
        RectTransform row = UiKit.Place(UiKit.Rect("Stars", parent), anchor, pos, new Vector2(3.3f * size, size));
        for (int i = 0; i < 3; i++)
        {
            var star = UiKit.Image("Star", row.Node, i < filled ? on : off, Star());
            UiKit.Place(star.Rect, new Vector2(0, 0.5f), new Vector2(i * size * 1.15f, 0), new Vector2(size, size));
        }
        return row;
    }

    public static Sprite Star()
    {
        if (_star != null)
            return _star;
        var p = new Painter(96, 96);
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5 + MathF.PI / 2;
            float r = i % 2 == 0 ? 46 : 20;
            pts[i] = new Vector2(48 + r * MathF.Cos(a), 46 + r * MathF.Sin(a));
        }
        p.Polygon(pts, Vector4.One);
        return _star = p.ToSprite("star", 100, new Vector2(0.5f, 0.5f));
    }
}
