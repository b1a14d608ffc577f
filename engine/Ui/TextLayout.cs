using System.Numerics;
using System.Text;

namespace Lumorin.Engine.Ui;

/// <summary>
/// Lays text out in a rectangle: runs of styled text, wrapping at spaces (and between Chinese and
/// Japanese characters, which have none) when asked, the nine
/// alignments, line spacing, and best-fit sizing (the largest whole size between a minimum and a
/// maximum at which the text fits). Positions are in the label's local units, y up.
/// </summary>
public sealed class TextLayout
{
    private readonly List<RichRun> _runs = new();
    private readonly List<int> _lineStarts = new();
    private readonly List<float> _lineWidths = new();

    public readonly List<LaidGlyph> Glyphs = new();

    /// <summary>The size in use after the last layout (the best fit when enabled).</summary>
    public int FontSize { get; private set; }

    /// <summary>Width and height of the laid-out text block.</summary>
    public Vector2 Extent { get; private set; }

    public int LineCount => _lineStarts.Count;

    public void Layout(UiFont font, ReadOnlySpan<char> text, in TextStyle style, Vector2 rectMin, Vector2 rectSize)
    {
        if (style.RichText)
            RichText.Parse(text, _runs);
        else
        {
            _runs.Clear();
            if (text.Length > 0)
                _runs.Add(new RichRun(0, text.Length, false, default, false));
        }
        int size = style.FontSize;
        if (style.BestFit)
        {
            int lo = Math.Min(style.MinSize, style.MaxSize), hi = Math.Max(style.MinSize, style.MaxSize);
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                Place(font, text, style, mid, rectSize.X);
                if (Fits(rectSize))
                {
                    size = mid;
                    lo = mid + 1;
                }
                else
                    hi = mid - 1;
            }
        }
        FontSize = size;
        Place(font, text, style, size, rectSize.X);
        Align(style, rectMin, rectSize);
    }

    private bool Fits(Vector2 rectSize) => Extent.X <= rectSize.X + 0.01f && Extent.Y <= rectSize.Y + 0.01f;

    /// <summary>Places glyphs on lines starting at x = 0, line top 0 going down; no alignment yet.</summary>
    private void Place(UiFont font, ReadOnlySpan<char> text, in TextStyle style, int size, float maxWidth)
    {
        Glyphs.Clear();
        _lineStarts.Clear();
        _lineWidths.Clear();
        float lineH = size * font.LineHeight * style.LineSpacing;
        float x = 0;
        int line = 0;
        // Where the line may break: before this glyph, and whether that glyph is a space to drop.
        int breakGlyph = -1;
        bool breakDrops = false;
        int previous = 0;
        _lineStarts.Add(0);
        foreach (RichRun run in _runs)
        {
            bool bold = style.Bold || run.Bold;
            int end = run.Start + run.Length;
            for (int i = run.Start; i < end;)
            {
                int cp;
                if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    i += 2;
                }
                else
                    cp = text[i++];
                if (cp == '\n')
                {
                    EndLine(x);
                    x = 0;
                    line++;
                    breakGlyph = -1;
                    previous = 0;
                    _lineStarts.Add(Glyphs.Count);
                    continue;
                }
                if (cp == '\r')
                    continue;
                float adv = font.Advance(cp, bold) * size;
                if (style.Wrap && x > 0 && LineBreaks.Between(previous, cp))
                {
                    breakGlyph = Glyphs.Count;
                    breakDrops = false;
                }
                if (style.Wrap && cp != ' ' && x + adv > maxWidth && x > 0 && breakGlyph >= 0)
                {
                    // Move what follows the break to a new line, dropping the space it broke at.
                    int first = breakDrops ? breakGlyph + 1 : breakGlyph;
                    float shift = first < Glyphs.Count ? Glyphs[first].X : x;
                    EndLine(breakGlyph < Glyphs.Count ? Glyphs[breakGlyph].X : x);
                    line++;
                    if (breakDrops)
                    {
                        Glyphs.RemoveAt(breakGlyph);
                        first--;
                    }
                    for (int k = first; k < Glyphs.Count; k++)
                        Glyphs[k] = Glyphs[k] with { X = Glyphs[k].X - shift, LineTop = -line * lineH };
                    _lineStarts.Add(first);
                    x -= shift;
                    breakGlyph = -1;
                }
                if (cp == ' ')
                {
                    breakGlyph = Glyphs.Count;
                    breakDrops = true;
                }
                Glyphs.Add(new LaidGlyph(cp, x, -line * lineH, size, bold, run.HasColor, run.Color, i - 1));
                x += adv;
                previous = cp;
            }
        }
        EndLine(x);
        float w = 0;
        foreach (float lw in _lineWidths)
            w = MathF.Max(w, lw);
        Extent = new Vector2(w, _lineStarts.Count * lineH - (style.LineSpacing - 1) * size * font.LineHeight);
    }

    private void EndLine(float width) => _lineWidths.Add(width);

    private void Align(in TextStyle style, Vector2 rectMin, Vector2 rectSize)
    {
        int a = (int)style.Align;
        float hx = (a % 3) * 0.5f; // 0 left, 0.5 centre, 1 right
        float vy = (a / 3) * 0.5f; // 0 upper, 0.5 middle, 1 lower
        float top = rectMin.Y + rectSize.Y - (rectSize.Y - Extent.Y) * vy;
        for (int l = 0; l < _lineStarts.Count; l++)
        {
            int from = _lineStarts[l], to = l + 1 < _lineStarts.Count ? _lineStarts[l + 1] : Glyphs.Count;
            float dx = rectMin.X + (rectSize.X - _lineWidths[l]) * hx;
            for (int k = from; k < to; k++)
                Glyphs[k] = Glyphs[k] with { X = Glyphs[k].X + dx, LineTop = Glyphs[k].LineTop + top };
        }
    }

    /// <summary>The visible text without tags (for tests and tools; allocates).</summary>
    public string VisibleText()
    {
        var sb = new StringBuilder();
        foreach (LaidGlyph g in Glyphs)
            sb.Append(char.ConvertFromUtf32(g.Codepoint));
        return sb.ToString();
    }
}
