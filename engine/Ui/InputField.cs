using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>
/// A text field: a press focuses it, typed characters go in at the caret through the validator and
/// the length limit, Backspace and Delete remove, the arrows and Home/End move the caret, a paste
/// inserts the clipboard's text character by character, and Return, Escape or losing the focus ends
/// the edit. A <see cref="MultiLine"/> field takes Return as a new line instead and keeps the line
/// breaks of a paste; its label should wrap, and a mask on the field cuts the text off at the bottom.
/// </summary>
public sealed class InputField : UiComponent
{
    private string _text = "";
    private float _blink;
    private bool _editing;

    /// <summary>Shows the text; markup is never read from what the player types.</summary>
    public Label? TextLabel;
    public Label? Placeholder;
    public Image? Caret;
    public int CharacterLimit;

    /// <summary>Return inserts a line break and only Escape or a press elsewhere ends the edit.</summary>
    public bool MultiLine;

    /// <summary>
    /// Given the text, the caret index and a typed character, returns the character to insert (it
    /// may change it, say to upper case) or '\0' to refuse it.
    /// </summary>
    public Func<string, int, char, char>? Validator;

    public Action<string>? OnValueChanged;
    public Action<string>? OnEndEdit;

    public int CaretIndex { get; private set; }
    public bool IsFocused => Node.System?.Focus == this;

    public override PointerHandlers Handles => PointerHandlers.Down;

    public string Text
    {
        get => _text;
        set
        {
            string v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit)
                v = v[..CharacterLimit];
            _text = v;
            CaretIndex = Math.Clamp(CaretIndex, 0, _text.Length);
            Refresh();
        }
    }

    public override void OnAdded() => Refresh();

    public override void OnPointerDown(PointerEvent e)
    {
        if (Node.System is not { } sys)
            return;
        if (sys.Focus != this)
        {
            sys.SetFocus(this);
            _editing = true;
            CaretIndex = _text.Length;
        }
        _blink = 0;
    }

    public override void OnFocusLost()
    {
        if (!_editing)
            return;
        _editing = false;
        Refresh();
        OnEndEdit?.Invoke(_text);
    }

    public override void OnKeyboard(in UiInput input)
    {
        bool changed = false;
        if (!string.IsNullOrEmpty(input.Typed))
            foreach (char c in input.Typed)
                changed |= Insert(c);
        UiKey k = input.Keys;
        if ((k & UiKey.Paste) != 0 && input.Clipboard?.Invoke() is { } clip)
            changed |= Paste(clip);
        if ((k & UiKey.Backspace) != 0 && CaretIndex > 0)
        {
            _text = _text.Remove(CaretIndex - 1, 1);
            CaretIndex--;
            changed = true;
        }
        if ((k & UiKey.Delete) != 0 && CaretIndex < _text.Length)
        {
            _text = _text.Remove(CaretIndex, 1);
            changed = true;
        }
        if ((k & UiKey.Left) != 0)
            CaretIndex = Math.Max(0, CaretIndex - 1);
        if ((k & UiKey.Right) != 0)
            CaretIndex = Math.Min(_text.Length, CaretIndex + 1);
        if ((k & UiKey.Home) != 0)
            CaretIndex = 0;
        if ((k & UiKey.End) != 0)
            CaretIndex = _text.Length;
        if (MultiLine && (k & UiKey.Return) != 0)
            changed |= Insert('\n');
        if (k != UiKey.None || changed)
            _blink = 0;
        if (changed)
        {
            Refresh();
            OnValueChanged?.Invoke(_text);
        }
        if ((k & UiKey.Escape) != 0 || (!MultiLine && (k & UiKey.Return) != 0))
            Node.System?.SetFocus(null);
    }

    // Windows line ends arrive as "\r\n" and old Mac ones as a lone '\r': either is one break.
    private bool Paste(string clip)
    {
        bool changed = false;
        for (int i = 0; i < clip.Length; i++)
        {
            char c = clip[i];
            if (c == '\r')
            {
                if (i + 1 < clip.Length && clip[i + 1] == '\n')
                    continue;
                c = '\n';
            }
            if (c == '\n' && !MultiLine)
                continue;
            changed |= Insert(c);
        }
        return changed;
    }

    private bool Insert(char c)
    {
        bool allowed = !char.IsControl(c) || (MultiLine && c == '\n');
        if (!allowed || (CharacterLimit > 0 && _text.Length >= CharacterLimit))
            return false;
        if (Validator != null)
            c = Validator(_text, CaretIndex, c);
        if (c == '\0')
            return false;
        _text = _text.Insert(CaretIndex, c.ToString());
        CaretIndex++;
        return true;
    }

    private void Refresh()
    {
        if (TextLabel != null)
        {
            TextLabel.RichText = false;
            TextLabel.Text = _text;
        }
        if (Placeholder != null)
            Placeholder.Node.Active = _text.Length == 0;
    }

    public override void Update(float dt)
    {
        _blink += dt;
        if (Caret == null)
            return;
        bool show = IsFocused && _blink % 1f < 0.5f && TextLabel != null;
        Caret.Node.Active = show;
        if (!show)
            return;
        PlaceCaret(TextLabel!);
    }

    private void PlaceCaret(Label label)
    {
        TextLayout layout = label.Layout;
        RectTransform lr = label.Rect;
        int size = layout.FontSize;
        var glyphs = layout.Glyphs;
        // Line breaks and the spaces a wrap dropped have no glyph, so the caret is placed from the
        // glyphs on either side of its index in the text.
        int next = 0;
        while (next < glyphs.Count && glyphs[next].SourceIndex < CaretIndex)
            next++;
        int breaks = 0;
        for (int i = next > 0 ? glyphs[next - 1].SourceIndex + 1 : 0; i < CaretIndex && i < _text.Length; i++)
        {
            if (_text[i] == '\n')
                breaks++;
        }
        int a = (int)label.Align % 3;
        float x;
        float top;
        if (next < glyphs.Count && glyphs[next].SourceIndex == CaretIndex)
        {
            x = glyphs[next].X;
            top = glyphs[next].LineTop;
        }
        else if (breaks == 0 && next > 0)
        {
            LaidGlyph g = glyphs[next - 1];
            x = g.X + label.UsedFont.Advance(g.Codepoint, g.Bold) * g.Size;
            top = g.LineTop;
        }
        else if (breaks == 0 || _text.Length == 0)
        {
            // An empty field puts the caret where its first character would start.
            x = lr.Min.X + lr.Size.X * (a * 0.5f);
            int v = (int)label.Align / 3;
            top = lr.Min.Y + lr.Size.Y - (lr.Size.Y - size) * (v * 0.5f);
        }
        else
        {
            // At the start of a line with nothing on it before the next glyph: where that line begins.
            float lineH = size * label.UsedFont.LineHeight * label.LineSpacing;
            int v = (int)label.Align / 3;
            float firstTop = lr.Min.Y + lr.Size.Y - (lr.Size.Y - layout.Extent.Y) * (v * 0.5f);
            top = (next > 0 ? glyphs[next - 1].LineTop : firstTop) - breaks * lineH;
            x = lr.Min.X + lr.Size.X * (a * 0.5f);
        }
        RectTransform cr = Caret!.Rect;
        cr.AnchorMin = cr.AnchorMax = Vector2.Zero;
        cr.Pivot = new Vector2(0.5f, 0.5f);
        cr.SizeDelta = new Vector2(MathF.Max(2, size * 0.07f), size * 1.05f);
        // The caret lives under the text label, so its anchor point is the label's lower-left corner.
        cr.AnchoredPosition = new Vector2(x - lr.Min.X, top - size * 0.5f - lr.Min.Y);
    }
}
