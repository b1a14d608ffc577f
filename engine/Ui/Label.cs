using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>
/// Text in the UI font. Overflows its rectangle freely unless wrapping is on; with best fit the size
/// shrinks (between the minimum and maximum) until the text fits. Colour tags are read unless
/// <see cref="RichText"/> is off. The layout is redone only when something it depends on changes.
/// A text that changes often (a score) can be copied in with <see cref="SetText"/>, which keeps it
/// in a reused buffer instead of a new string each time.
/// </summary>
public sealed class Label : Graphic
{
    private readonly TextLayout _layout = new();
    // The text is either a string or, after SetText, the first _charCount chars of _chars (_text null).
    private string? _text = "";
    private char[] _chars = [];
    private int _charCount;
    private int _version;
    private int _laidVersion = -1;
    private TextStyle _laidStyle;
    private Vector2 _laidSize;
    private UiFont? _laidFont;

    /// <summary>The text shown; reading it after <see cref="SetText"/> makes (and keeps) a string of it.</summary>
    public string Text
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text))
                return;
            _text = value;
            _version++;
        }
    }

    /// <summary>The text shown, without making a string of it.</summary>
    public ReadOnlySpan<char> Chars => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _charCount);

    /// <summary>
    /// Shows a copy of <paramref name="chars"/>, kept in a buffer the label reuses: no allocation
    /// once the buffer is as long as the longest text, and no new layout when the text is the same.
    /// </summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(Chars))
            return;
        if (_chars.Length < chars.Length)
            _chars = new char[Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)chars.Length))];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _text = null;
        _version++;
    }

    public int FontSize = 32;
    public FontStyle Style = FontStyle.Normal;
    public TextAlign Align = TextAlign.MiddleCenter;
    public bool RichText = true;
    public bool Wrap;
    public float LineSpacing = 1;
    public bool BestFit;
    public int MinSize = 10;
    public int MaxSize = 40;

    /// <summary>
    /// Shrinks the text below <see cref="FontSize"/> (down to <see cref="ShrinkFloor"/> of it) only
    /// when it would not fit its rectangle otherwise: a longer language stays inside its button.
    /// Ignored when <see cref="BestFit"/> sets the sizes itself.
    /// </summary>
    public bool ShrinkToFit;

    public const float ShrinkFloor = 0.6f;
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

    // A rectangle without area is an anchor, not a box to fit: its text keeps its size.
    private TextStyle StyleFor(Vector2 size) => ShrinkToFit && !BestFit && size.X > 1 && size.Y > 1
        ? new(FontSize, Style == FontStyle.Bold, Align, RichText, Wrap, LineSpacing, true, Math.Max(1, (int)(FontSize * ShrinkFloor)), FontSize)
        : new(FontSize, Style == FontStyle.Bold, Align, RichText, Wrap, LineSpacing, BestFit, MinSize, MaxSize);

    private void EnsureLayout()
    {
        UiFont font = UsedFont;
        Vector2 size = Rect.Size;
        TextStyle st = StyleFor(size);
        if (_laidVersion == _version && _laidStyle == st && _laidSize == size && _laidFont == font)
            return;
        _layout.Layout(font, Chars, st, Rect.Min, size);
        _laidVersion = _version;
        _laidStyle = st;
        _laidSize = size;
        _laidFont = font;
    }

    /// <summary>Forces the next layout, for a change of font pages such as the built-in font arriving.</summary>
    public void Invalidate() => _laidVersion = -1;

    /// <summary>
    /// Where the glyphs are drawn at a canvas <paramref name="scale"/> (screen pixels per unit): one
    /// rectangle in local units per visible glyph, with its own colour when a tag gives it one.
    /// For checks of what a screen shows (overlaps, contrast).
    /// </summary>
    public void GlyphBoxes(float scale, List<GlyphBox> into)
    {
        EnsureLayout();
        UiFont font = UsedFont;
        foreach (LaidGlyph g in _layout.Glyphs)
        {
            if (Place(font, g, scale, out _, out Vector2 min, out Vector2 max))
                into.Add(new GlyphBox(min, max, g.HasColor ? g.Color : (Vector4?)null));
        }
    }

    /// <summary>The rasterised glyph of <paramref name="g"/> and its rectangle; false for a blank.</summary>
    private static bool Place(UiFont font, LaidGlyph g, float scale, out GlyphSlot s, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        s = default;
        if (g.Codepoint == ' ')
            return false;
        int px = UiFont.PixelSizeFor(g.Size * scale);
        s = font.Glyph(g.Codepoint, g.Bold, px);
        if (s.Page == null || s.Width == 0)
            return false;
        float k = g.Size / s.PixelSize;
        min = new(g.X + s.OffsetX * k, g.LineTop - (s.OffsetY + s.Height) * k);
        max = new(min.X + s.Width * k, g.LineTop - s.OffsetY * k);
        return true;
    }

    internal override void Emit(UiDrawContext ctx, Vector2 offset, Vector4 color, bool effect)
    {
        EnsureLayout();
        UiFont font = UsedFont;
        foreach (LaidGlyph g in _layout.Glyphs)
        {
            if (!Place(font, g, ctx.Scale, out GlyphSlot s, out Vector2 min, out Vector2 max))
                continue;
            Vector4 c = color;
            if (g.HasColor && !effect)
                c = g.Color * Tint with { W = g.Color.W * color.W };
            const float n = FontAtlasPage.Size;
            ctx.Rect(Rect, min, max, s.Page, new Vector2(s.X / n, (s.Y + s.Height) / n),
                new Vector2((s.X + s.Width) / n, s.Y / n), c, offset);
        }
    }
}
