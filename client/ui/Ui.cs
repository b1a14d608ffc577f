using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Ui;

namespace Lumorin.Ui;

/// <summary>The UI's shared colours, the star row, the drop shadow, the safe root and the scrolling column.</summary>
public static class Ui
{
    public static readonly Vector4 Yellow = Theme.Hex("#ffd166");
    public static readonly Vector4 Ink = Theme.Ink;
    public static readonly Vector4 Cream = Theme.Cream;
    public static readonly Vector4 Glass = new(1, 1, 1, 0.16f);
    public static readonly Vector4 Teal = Theme.Hex("#2ec4b6");

    /// <summary>The call-to-action coral; light enough that its text is ink, never white.</summary>
    public static readonly Vector4 Coral = Theme.Hex("#ff6b6b");

    /// <summary>A deep red for a warning face (an armed removal), dark enough for white text.</summary>
    public static readonly Vector4 Danger = Theme.Hex("#c93c3c");

    private static Sprite? _star;

    /// <summary>"Safe", stretched over the canvas and kept inside the device's safe area.</summary>
    public static RectTransform SafeRoot(Engine.Ui.Canvas canvas)
    {
        RectTransform rt = UiKit.Stretch(UiKit.Rect("Safe", canvas.Node));
        rt.Node.AddComponent(new SafeArea());
        return rt;
    }

    /// <summary>
    /// "Fit" over the safe root: a screen laid out for <paramref name="design"/> units at least
    /// (its edges and the space its middle needs) shrinks as a whole where a large UI size leaves
    /// fewer; anything it anchors to the edges stays there.
    /// </summary>
    public static RectTransform FitRoot(Engine.Ui.Canvas canvas, Vector2 design) => Fit(SafeRoot(canvas).Node, "Fit", design);

    /// <summary>A block over the whole of <paramref name="parent"/> that shrinks as a whole where it has less room than <paramref name="design"/>.</summary>
    public static RectTransform Fit(UiNode parent, string name, Vector2 design)
    {
        RectTransform rt = UiKit.Stretch(UiKit.Rect(name, parent));
        rt.Node.AddComponent(new ShrinkToFit { Design = design, Fill = true });
        return rt;
    }

    /// <summary>
    /// Returns the label it was given, so a builder call can be wrapped in place. A positive dist
    /// moves the shadow down.
    /// </summary>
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
        // The width is 2 * 1.15 + 1 = 3.3 sizes: at size 100 the stars start at 0, 115 and 230,
        // and the last ends at 330.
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
            // Ten points 36° apart from 90° on, alternating between radius 46 and 20, give five
            // tips; the first lies at (48, 92).
            float a = i * MathF.PI / 5 + MathF.PI / 2;
            float r = i % 2 == 0 ? 46 : 20;
            pts[i] = new Vector2(48 + r * MathF.Cos(a), 46 + r * MathF.Sin(a));
        }
        p.Polygon(pts, Vector4.One);
        return _star = p.ToSprite("star", 100, new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// A column of the safe area from <paramref name="left"/>, <paramref name="width"/> wide, between
    /// <paramref name="bottom"/> above the bottom edge and <paramref name="top"/> below the top one,
    /// that scrolls its content vertically inside its rounded panel. Returns the content, anchored at the top.
    /// </summary>
    public static RectTransform ScrollColumn(UiNode parent, string name, float left, float width, float bottom, float top)
    {
        var panel = UiKit.Image(name, parent, UiKit.WithAlpha(Theme.Hex("#2a1238"), 0.7f), UiKit.Round());
        panel.CatchesTouches = true;
        RectTransform p = panel.Rect;
        p.AnchorMin = new Vector2(0, 0);
        p.AnchorMax = new Vector2(0, 1);
        p.Pivot = new Vector2(0, 1);
        p.OffsetMin = new Vector2(left, bottom);
        p.OffsetMax = new Vector2(left + width, -top);
        panel.Node.AddComponent(new Mask());
        RectTransform content = UiKit.Rect("Content", panel.Node);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        panel.Node.AddComponent(new ScrollView { Content = content, Horizontal = false, Vertical = true, Elastic = true, WheelSensitivity = 30 });
        return content;
    }
}
