using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>
/// Text in the UI font. Overflows its rectangle freely unless wrapping is on; with best fit the size
/// shrinks (between the minimum and maximum) until the text fits. Colour tags are read unless
/// <see cref="RichText"/> is off. The layout is redone only when something it depends on changes.
/// </summary>
public sealed class Label : Graphic
{
    private readonly TextLayout _layout = new();
    private string? _laidText;
    private TextStyle _laidStyle;
    private Vector2 _laidSize;
    private UiFont? _laidFont;

    public string Text = "";
    public int FontSize = 32;
    public FontStyle Style = FontStyle.Normal;
    public TextAlign Align = TextAlign.MiddleCenter;
    public bool RichText = true;
    public bool Wrap;
    public float LineSpacing = 1;
    public bool BestFit;
    public int MinSize = 10;
    public int MaxSize = 40;
    public UiFont? Font;

    public UiFont UsedFont => Font ?? UiFont.Default;

    /// <summary>The layout for the current text and rectangle.</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    private TextStyle CurrentStyle => new(FontSize, Style == FontStyle.Bold, Align, RichText, Wrap, LineSpacing, BestFit, MinSize, MaxSize);

    private void EnsureLayout()
    {
        TextStyle st = CurrentStyle;
        UiFont font = UsedFont;
        Vector2 size = Rect.Size;
        if (ReferenceEquals(_laidText, Text) && _laidStyle == st && _laidSize == size && _laidFont == font)
            return;
        _layout.Layout(font, Text, st, Rect.Min, size);
        _laidText = Text;
        _laidStyle = st;
        _laidSize = size;
        _laidFont = font;
    }

    /// <summary>Forces the next layout, for a change of font pages such as the built-in font arriving.</summary>
    public void Invalidate() => _laidText = null;

    internal override void Emit(UiDrawContext ctx, Vector2 offset, Vector4 color, bool effect)
    {
        EnsureLayout();
        UiFont font = UsedFont;
        foreach (LaidGlyph g in _layout.Glyphs)
        {
            if (g.Codepoint == ' ')
                continue;
            int px = UiFont.PixelSizeFor(g.Size * ctx.Scale);
            GlyphSlot s = font.Glyph(g.Codepoint, g.Bold, px);
            if (s.Page == null || s.Width == 0)
                continue;
            float k = g.Size / s.PixelSize;
            Vector2 min = new(g.X + s.OffsetX * k, g.LineTop - (s.OffsetY + s.Height) * k);
            Vector2 max = new(min.X + s.Width * k, g.LineTop - s.OffsetY * k);
            Vector4 c = color;
            if (g.HasColor && !effect)
                c = g.Color * Tint with { W = g.Color.W * color.W };
            const float n = FontAtlasPage.Size;
            ctx.Rect(Rect, min, max, s.Page, new Vector2(s.X / n, (s.Y + s.Height) / n),
                new Vector2((s.X + s.Width) / n, s.Y / n), c, offset);
        }
    }
}
