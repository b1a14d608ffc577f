using System.Globalization;
using System.Numerics;
using Lumorin.Engine.Ui;
using Lumorin.Ui;

namespace Lumorin.Dev.Layout;

/// <summary>
/// The checks over what one frame shows: texts whose drawn glyphs collide, texts drawn outside
/// their parent or the window, and texts that do not stand out from what is drawn behind them
/// (measured on the frame drawn without any text).
/// </summary>
internal static class LayoutRules
{
    // Contrast as the web's accessibility guidelines measure it: 4.5 : 1, or 3 : 1 for large text.
    public const double NormalContrast = 4.5, LargeContrast = 3.0;
    public const int LargeText = 30;
    private const float Slack = 2;

    /// <param name="textless">The same frame drawn with every text hidden, rows top first, RGBA.</param>
    public static List<LayoutFinding> Check(List<TextInk> inks, byte[] textless, int width, int height, string shot, string size)
    {
        var found = new List<LayoutFinding>();
        CheckHighlights(inks, shot, size, found);
        var window = new PixelBox(0, 0, width, height);
        foreach (TextInk ink in inks)
        {
            float beyond = ink.Bounds.Beyond(window);
            if (beyond > Slack)
                found.Add(new LayoutFinding(shot, size, LayoutFinding.OutsideWindow, ink.Path, null, Px(beyond) + " past the window"));
            else if (ParentBox(ink.Label.Node) is { } parent && ink.Bounds.Beyond(parent.Box) > Slack)
                found.Add(new LayoutFinding(shot, size, LayoutFinding.OutsideParent, ink.Path, parent.Path,
                    Px(ink.Bounds.Beyond(parent.Box)) + " past " + parent.Path));
            // A button that cannot be pressed now is exempt, as the accessibility guidelines exempt inactive controls.
            if (!Inactive(ink.Label.Node) && WorstContrast(ink, textless, width, height) is { } c && c.Ratio < (ink.FontSize >= LargeText ? LargeContrast : NormalContrast))
                found.Add(new LayoutFinding(shot, size, LayoutFinding.Contrast, ink.Path, null,
                    c.Ratio.ToString("0.00", CultureInfo.InvariantCulture) + " : 1 at size " + ink.FontSize + " (\"" + c.Text + "\")"));
        }
        for (int i = 0; i < inks.Count; i++)
        {
            for (int j = i + 1; j < inks.Count; j++)
            {
                float area = OverlapArea(inks[i], inks[j]);
                if (area > 4 && !Decorates(inks[i].Label.Node, inks[j].Label.Node) && !Decorates(inks[j].Label.Node, inks[i].Label.Node))
                    found.Add(new LayoutFinding(shot, size, LayoutFinding.Overlap, inks[i].Path, inks[j].Path, Px(area) + "² of glyphs over each other"));
            }
        }
        return found;
    }

    /// <summary>
    /// One highlight per group: among a family of buttons (one parent, names that differ only in
    /// their number: "Tab0", "Tab1"…), one element at most wears the selected face (the UI's
    /// yellow) and one at most the focus ring.
    /// </summary>
    private static void CheckHighlights(List<TextInk> inks, string shot, string size, List<LayoutFinding> found)
    {
        // The parents of the buttons whose texts are visible: the groups of the screens in view.
        var parents = new HashSet<UiNode>();
        foreach (TextInk ink in inks)
        {
            for (UiNode? n = ink.Label.Node; n != null; n = n.Parent)
            {
                if (n.GetComponent<Button>() != null && n.Parent != null)
                {
                    parents.Add(n.Parent);
                    break;
                }
            }
        }
        foreach (UiNode parent in parents)
        {
            var families = parent.Children.Where(c => c.Active && c.GetComponent<Button>() != null)
                .GroupBy(c => c.Name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9'), StringComparer.Ordinal)
                .Where(g => g.Count() > 1);
            foreach (var family in families)
            {
                // A row of toggles wears two faces, on and off; cards of their own colours are no toggles.
                bool toggles = family.Select(c => c.GetComponent<Button>()!.Target?.DrawColor ?? Vector4.Zero).Distinct().Count() <= 2;
                var marked = new List<string>();
                foreach (UiNode child in family)
                {
                    Button button = child.GetComponent<Button>()!;
                    UiNode face = button.Target?.Node ?? child;
                    bool selected = toggles && button.Target is { } target && Near(target.DrawColor, Lumorin.Ui.Ui.Yellow);
                    bool focused = FocusRing.Shown(face) || face.GetComponent<Outline>() is { Enabled: true } ring && ring.EffectColor.W >= 0.5f;
                    if (selected || focused)
                        marked.Add(TextInk.PathOf(child) + (selected && focused ? " (selected, focus)" : selected ? " (selected)" : " (focus)"));
                }
                // The focus ring and the selected face are told apart at a glance, so one of each may
                // stand side by side (arrowing past the picked one); two of either kind is ambiguous.
                bool twoSelected = marked.Count(m => m.Contains("selected", StringComparison.Ordinal)) > 1;
                bool twoFocused = marked.Count(m => m.Contains("focus", StringComparison.Ordinal)) > 1;
                if (twoSelected || twoFocused)
                    found.Add(new LayoutFinding(shot, size, LayoutFinding.Highlight, marked[0], marked[1], marked.Count + " buttons stand out: " + string.Join(", ", marked)));
            }
        }
    }

    private static bool Inactive(UiNode node)
    {
        for (UiNode? n = node; n != null; n = n.Parent)
            if (n.GetComponent<Button>() is { } button)
            {
                // As drawn: a face still wearing its disabled tint was drawn as a button that cannot
                // be pressed, though a request that ended this frame has just made it pressable again.
                return !button.Interactable || (button.Target is { } face && face.Tint == button.Tints.Disabled && button.Tints.Disabled != button.Tints.Normal);
            }
        return false;
    }

    private static bool Near(Vector4 a, Vector4 b) =>
        MathF.Abs(a.X - b.X) < 0.04f && MathF.Abs(a.Y - b.Y) < 0.04f && MathF.Abs(a.Z - b.Z) < 0.04f && a.W > 0.8f;

    private static string Px(float v) => v.ToString("0", CultureInfo.InvariantCulture) + " px";

    private static float OverlapArea(TextInk a, TextInk b)
    {
        if (a.Bounds.OverlapArea(b.Bounds) <= 0)
            return 0;
        float area = 0;
        foreach ((PixelBox ga, _) in a.Glyphs)
            foreach ((PixelBox gb, _) in b.Glyphs)
                area += ga.OverlapArea(gb);
        return area;
    }

    /// <summary>True when <paramref name="node"/> or an ancestor is marked a decoration of <paramref name="other"/> or one of its ancestors.</summary>
    private static bool Decorates(UiNode node, UiNode other)
    {
        for (UiNode? n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<DecorationOf>() is { Of: { } of })
            {
                for (UiNode? o = other; o != null; o = o.Parent)
                    if (o == of)
                        return true;
            }
        }
        return false;
    }

    /// <summary>The text's parent element in window pixels, unless the parent is the canvas itself.</summary>
    private static (PixelBox Box, string Path)? ParentBox(UiNode node)
    {
        UiNode? parent = node.Parent;
        if (parent == null || parent.GetComponent<Canvas>() != null || node.Canvas is not { } canvas)
            return null;
        return (TextInk.BoxOf(parent, canvas), TextInk.PathOf(parent));
    }

    /// <summary>The lowest contrast of any glyph against the mean of what lies under it, and that glyph's text.</summary>
    private static (double Ratio, string Text)? WorstContrast(TextInk ink, byte[] textless, int width, int height)
    {
        Vector4? outline = ink.Label.Node.GetComponent<Outline>() is { Enabled: true } o && o.EffectColor.W >= 0.5f ? o.EffectColor : null;
        double worst = double.MaxValue;
        int worstIndex = -1;
        for (int i = 0; i < ink.Glyphs.Count; i++)
        {
            (PixelBox box, Vector4 color) = ink.Glyphs[i];
            if (MeanUnder(box, textless, width, height) is not { } bg)
                continue;
            Vector3 text = new Vector3(color.X, color.Y, color.Z) * color.W + bg * (1 - color.W);
            double ratio = Legibility.Ratio(Legibility.Luminance(text), Legibility.Luminance(bg));
            if (outline is { } line)
                ratio = Math.Max(ratio, Legibility.Ratio(Legibility.Luminance(text), Legibility.Luminance(new Vector3(line.X, line.Y, line.Z))));
            if (ratio < worst)
            {
                worst = ratio;
                worstIndex = i;
            }
        }
        if (worstIndex < 0)
            return null;
        string shown = ink.Label.Layout.VisibleText();
        return (worst, shown.Length > 40 ? shown[..40] + "…" : shown);
    }

    private static Vector3? MeanUnder(PixelBox box, byte[] rgba, int width, int height)
    {
        int x0 = Math.Max(0, (int)box.MinX), x1 = Math.Min(width, (int)MathF.Ceiling(box.MaxX));
        int y0 = Math.Max(0, (int)box.MinY), y1 = Math.Min(height, (int)MathF.Ceiling(box.MaxY));
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int o = (y * width + x) * 4;
                r += rgba[o];
                g += rgba[o + 1];
                b += rgba[o + 2];
                n++;
            }
        }
        return n == 0 ? null : new Vector3(r, g, b) / (255f * n);
    }
}
