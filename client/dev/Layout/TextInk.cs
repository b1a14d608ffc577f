using System.Numerics;
using Lumorin.Engine.Ui;
using Lumorin.Ui;

namespace Lumorin.Dev.Layout;

/// <summary>A visible text as drawn: its glyphs' boxes in window pixels with their colours, clipped by masks.</summary>
internal sealed class TextInk
{
    public required Label Label { get; init; }

    public required string Path { get; init; }

    public required List<(PixelBox Box, Vector4 Color)> Glyphs { get; init; }

    public PixelBox Bounds { get; init; }

    /// <summary>The text's size in reference units (1080 to the window's height).</summary>
    public int FontSize { get; init; }

    /// <summary>The visible texts of <paramref name="sys"/> that no full-window panel of a higher canvas covers.</summary>
    public static List<TextInk> Visible(UiSystem sys, int width, int height)
    {
        var inks = new List<TextInk>();
        IReadOnlyList<Canvas> canvases = sys.Canvases;
        var window = new PixelBox(0, 0, width, height);
        var boxes = new List<GlyphBox>();
        for (int i = 0; i < canvases.Count; i++)
        {
            if (CoveredAbove(canvases, i, window))
                continue;
            Canvas canvas = canvases[i];
            var order = new List<(UiNode Node, Label? Label, PixelBox? Opaque)>();
            Walk(canvas.Node, canvas, order);
            for (int k = 0; k < order.Count; k++)
            {
                if (order[k].Label is not { } label)
                    continue;
                Vector4 color = label.DrawColor;
                if (color.W < 0.05f || label.Chars.IsWhiteSpace())
                    continue;
                boxes.Clear();
                label.GlyphBoxes(canvas.ScaleFactor, boxes);
                PixelBox? clip = MaskOf(label.Node, canvas);
                var glyphs = new List<(PixelBox, Vector4)>();
                PixelBox bounds = default;
                foreach (GlyphBox g in boxes)
                {
                    PixelBox box = ToPixels(label.Rect, g.Min, g.Max, canvas);
                    if (clip is { } c)
                        box = box.Intersect(c);
                    if (box.IsEmpty)
                        continue;
                    bounds = glyphs.Count == 0 ? box : bounds.Union(box);
                    glyphs.Add((box, g.Color is { } own ? own * label.Tint with { W = own.W * color.W } : color));
                }
                if (glyphs.Count > 0 && !CoveredLater(order, k, bounds))
                    inks.Add(new TextInk { Label = label, Path = PathOf(label.Node), Glyphs = glyphs, Bounds = bounds, FontSize = label.Layout.FontSize });
            }
        }
        return inks;
    }

    /// <summary>A node's rectangle in window pixels.</summary>
    public static PixelBox BoxOf(UiNode node, Canvas canvas) => ToPixels(node.Rect, node.Rect.Min, node.Rect.Min + node.Rect.Size, canvas);

    public static string PathOf(UiNode node)
    {
        var names = new List<string>();
        for (UiNode? n = node; n != null && n.GetComponent<Canvas>() == null; n = n.Parent)
            names.Add(n.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static PixelBox ToPixels(RectTransform rt, Vector2 min, Vector2 max, Canvas canvas)
    {
        float s = canvas.ScaleFactor, h = canvas.ScreenHeight;
        Vector2 a = Vector2.Transform(min, rt.ToCanvas), b = Vector2.Transform(max, rt.ToCanvas);
        Vector2 c = Vector2.Transform(new Vector2(min.X, max.Y), rt.ToCanvas), d = Vector2.Transform(new Vector2(max.X, min.Y), rt.ToCanvas);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new PixelBox(minX * s, h - maxY * s, maxX * s, h - minY * s);
    }

    /// <summary>The canvas's active nodes in drawing order: its texts, and the nearly opaque panels that hide what was drawn before.</summary>
    private static void Walk(UiNode node, Canvas canvas, List<(UiNode, Label?, PixelBox?)> order)
    {
        if (!node.Active || node.GetComponent<Transient>() != null)
            return;
        foreach (UiComponent c in node.Components)
        {
            if (c is Label { Enabled: true } l)
                order.Add((node, l, null));
            // The focus ring is hollow: it hides nothing inside it.
            else if (c is Image { Enabled: true } img && img.DrawColor.W >= 0.85f && node.Name != FocusRing.NodeName)
                order.Add((node, null, BoxOf(node, canvas)));
        }
        foreach (UiNode child in node.Children)
        {
            // A nested canvas is visited as a canvas of its own.
            if (child.GetComponent<Canvas>() == null)
                Walk(child, canvas, order);
        }
    }

    // A panel drawn after a text hides it when it was opened over the text's page: a card on a dim, or
    // a backdrop filling its parent. A sibling drawn over a text in its own row (a chip on a name) is
    // no cover but a collision, and the texts on both stay in the check.
    private static bool CoveredLater(List<(UiNode Node, Label? Label, PixelBox? Opaque)> order, int index, PixelBox bounds)
    {
        UiNode node = order[index].Node;
        for (int j = index + 1; j < order.Count; j++)
        {
            if (order[j].Opaque is not { } box || !Contains(box, bounds))
                continue;
            UiNode panel = order[j].Node;
            if (IsAncestorOf(panel, node))
                continue;
            bool overPage = panel.Parent is not { } parent || !IsAncestorOf(parent, node) || Fills(panel);
            if (overPage)
                return true;
        }
        return false;
    }

    private static bool Fills(UiNode panel) =>
        panel.Rect.AnchorMin == Vector2.Zero && panel.Rect.AnchorMax == Vector2.One
        && panel.Rect.SizeDelta.X >= 0 && panel.Rect.SizeDelta.Y >= 0;

    private static bool IsAncestorOf(UiNode maybe, UiNode node)
    {
        for (UiNode? n = node; n != null; n = n.Parent)
            if (n == maybe)
                return true;
        return false;
    }

    /// <summary>The window box of the nearest masking ancestor, or null.</summary>
    private static PixelBox? MaskOf(UiNode node, Canvas canvas)
    {
        PixelBox? clip = null;
        for (UiNode? n = node.Parent; n != null; n = n.Parent)
        {
            if (n.GetComponent<Mask>() is { Enabled: true })
            {
                PixelBox b = BoxOf(n, canvas);
                clip = clip is { } c ? c.Intersect(b) : b;
            }
        }
        return clip;
    }

    // A higher canvas with a nearly opaque panel over the whole window (an overlay's dim) hides this one.
    private static bool CoveredAbove(IReadOnlyList<Canvas> canvases, int index, PixelBox window)
    {
        for (int j = index + 1; j < canvases.Count; j++)
            if (Covers(canvases[j].Node, canvases[j], window))
                return true;
        return false;
    }

    private static bool Covers(UiNode node, Canvas canvas, PixelBox window)
    {
        if (!node.Active)
            return false;
        if (node.GetComponent<Image>() is { Enabled: true } img && img.DrawColor.W >= 0.85f && Contains(BoxOf(node, canvas), window))
            return true;
        foreach (UiNode child in node.Children)
            if (child.GetComponent<Canvas>() == null && Covers(child, canvas, window))
                return true;
        return false;
    }

    private static bool Contains(PixelBox outer, PixelBox inner) =>
        outer.MinX <= inner.MinX + 1 && outer.MinY <= inner.MinY + 1 && outer.MaxX >= inner.MaxX - 1 && outer.MaxY >= inner.MaxY - 1;
}
