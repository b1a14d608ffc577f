using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Ui;

namespace Lumorin.Ui;

/// <summary>
/// Builders of every UI element the game uses: screens are made in code from these, never from
/// layout files. Positions and sizes are reference units (1080 to the window's height).
/// </summary>
public static class UiKit
{
    private static UiFont? _font;
    private static Sprite? _round;
    private static Sprite? _pill;
    private static Sprite? _circle;

    public static Engine.Ui.Canvas Canvas(string name, UiNode parent, int order)
    {
        var node = new UiNode(name, parent);
        var canvas = node.AddComponent(new Engine.Ui.Canvas { SortingOrder = order });
        node.Rect.Stretch();
        return canvas;
    }

    /// <summary>An empty rectangle; it keeps its local placement under the parent.</summary>
    public static RectTransform Rect(string name, UiNode parent) => new UiNode(name, parent).Rect;

    public static RectTransform Place(RectTransform rect, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        rect.Place(anchor, pos, size);
        return rect;
    }

    public static RectTransform Stretch(RectTransform rect)
    {
        rect.Stretch();
        return rect;
    }

    /// <summary>
    /// Touches are off by default, so decoration does not take them; Button turns them on again for
    /// its face and hit area.
    /// </summary>
    public static Engine.Ui.Image Image(string name, UiNode parent, Vector4 colour, Sprite? sprite = null)
    {
        RectTransform rt = Rect(name, parent);
        var img = rt.Node.AddComponent(new Engine.Ui.Image { Color = colour, CatchesTouches = false });
        if (sprite != null)
        {
            img.Sprite = sprite;
            // A sprite with a border is stretched by its nine slices, which keeps the corners in
            // shape; one without keeps its aspect ratio, so it may not fill the rectangle.
            if (sprite.Border != Vector4.Zero)
                img.Kind = ImageKind.Sliced;
            else
                img.PreserveAspect = true;
            // Compared by reference: PillFit goes to the cached sprite from Pill(), not to another
            // Sliced sprite of the same measures.
            if (ReferenceEquals(sprite, _pill))
                rt.Node.AddComponent(new PillFit());
        }
        return img;
    }

    public static Label Label(string name, UiNode parent, string text, int size, Vector4 colour,
        TextAlign align = TextAlign.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        RectTransform rt = Rect(name, parent);
        return rt.Node.AddComponent(new Label
        {
            Text = text,
            FontSize = size,
            Color = colour,
            Align = align,
            Style = style,
            Font = Font(),
            CatchesTouches = false,
            Wrap = false,
            // Texts run longer in some languages: one that would leave its box shrinks instead.
            ShrinkToFit = true,
        });
    }

    /// <summary>
    /// A button: an optional enlarged touch area "Hit", a drop "Shadow", the tinted "Face" and its
    /// "Label"; the root bounces when pressed.
    /// </summary>
    public static Button Button(string name, UiNode parent, string text, int fontSize, Action? onClick,
        Sprite? shape, Vector4 bg, Vector4 fg, float hitPad = 0)
    {
        RectTransform root = Rect(name, parent);
        UiNode node = root.Node;
        if (hitPad > 0)
        {
            // Alpha 0 keeps it unseen while it still takes touches. With a hitPad of 10, a 220 by
            // 84 button responds over 240 by 104.
            var hit = Image("Hit", node, new Vector4(1, 1, 1, 0));
            Stretch(hit.Rect);
            hit.Rect.OffsetMin = new Vector2(-hitPad, -hitPad);
            hit.Rect.OffsetMax = new Vector2(hitPad, hitPad);
            hit.CatchesTouches = true;
        }
        Sprite sprite = shape ?? Round();
        var shadow = Image("Shadow", node, new Vector4(0, 0, 0, 0.25f), sprite);
        Stretch(shadow.Rect);
        // Equal offsets on both corners move the shadow 7 units down without changing its size.
        shadow.Rect.OffsetMin = new Vector2(0, -7);
        shadow.Rect.OffsetMax = new Vector2(0, -7);
        var face = Image("Face", node, bg, sprite);
        Stretch(face.Rect);
        face.CatchesTouches = true;
        // WardrobeScreen finds this node by name under the face to change its text, so the name
        // and the parent must stay.
        var label = Label("Label", face.Node, text, fontSize, fg, TextAlign.MiddleCenter, FontStyle.Bold);
        Stretch(label.Rect);
        var button = node.AddComponent(new Button { Target = face, Tints = ColorTints.Default });
        if (onClick != null)
            button.OnClick = onClick;
        node.AddComponent(new PressBounce());
        return button;
    }

    /// <summary>
    /// The "Hit" node exists only on buttons built with a positive hitPad; for others the button's
    /// own rectangle is the answer.
    /// </summary>
    public static RectTransform HitArea(Button button) => button.Node.Find("Hit")?.Rect ?? button.Rect;

    /// <summary>
    /// Replaces the alpha rather than multiplying it. The vector is passed by value, so the shared
    /// palette stays unchanged.
    /// </summary>
    public static Vector4 WithAlpha(Vector4 colour, float a) => colour with { W = a };

    /// <summary>A white rounded square whose corners are its nine-slice border.</summary>
    public static Sprite Sliced(int size, float radius)
    {
        var p = new Painter(size, size);
        p.RoundRect(1, 1, size - 2, size - 2, radius, Vector4.One);
        Sprite whole = p.ToSprite("ui-round", 100, new Vector2(0.5f, 0.5f));
        // Covers the 1 pixel margin, the radius and 1 spare pixel. Radius 28 gives 30, leaving 36
        // of 96 pixels to stretch in the middle; the pill's 46 gives 48, so its borders meet with
        // no middle.
        float b = radius + 2;
        return Sprite.Create("ui-round", whole.Texture, new RectI(0, 0, size, size), new Vector2(0.5f, 0.5f), 100,
            new Vector4(b, b, b, b));
    }

    public static Sprite Round() => _round ??= Sliced(96, 28);

    public static Sprite Pill() => _pill ??= Sliced(96, 46);

    public static Sprite Circle()
    {
        if (_circle != null)
            return _circle;
        var p = new Painter(128, 128);
        p.Circle(64, 64, 62, Vector4.One);
        return _circle = p.ToSprite("ui-circle", 100, new Vector2(0.5f, 0.5f));
    }

    public static UiFont Font() => _font ??= UiFont.Default;

    /// <summary>Makes the UI's event system on the game loop if there is none yet.</summary>
    public static UiSystem EnsureEventSystem()
    {
        GameLoop loop = GameLoop.Current ?? new GameLoop();
        return UiHost.Ensure(loop);
    }

    /// <summary>
    /// A one-line text field on a cream pill: the typed "Text", its "Placeholder" and the caret,
    /// both labels inset from the pill's rounded ends.
    /// </summary>
    public static InputField TextField(string name, UiNode parent, string placeholder, int size, int placeholderSize,
        int limit, float inset, float placeholderAlpha = 0.55f, TextAlign align = TextAlign.MiddleLeft)
    {
        var bg = Image(name, parent, Ui.Cream, Pill());
        bg.CatchesTouches = true;
        var text = Label("Text", bg.Node, "", size, Ui.Ink, align, FontStyle.Bold);
        // What the player types keeps its size; the caret follows it.
        text.ShrinkToFit = false;
        Inset(text.Rect, inset);
        var ph = Label("Placeholder", bg.Node, placeholder, placeholderSize, WithAlpha(Ui.Ink, placeholderAlpha), align, FontStyle.Normal);
        Inset(ph.Rect, inset);
        var caret = Image("Caret", text.Node, Ui.Ink);
        return bg.Node.AddComponent(new InputField { TextLabel = text, Placeholder = ph, Caret = caret, CharacterLimit = limit });
    }

    private static void Inset(RectTransform r, float inset)
    {
        r.Stretch();
        r.OffsetMin = new Vector2(inset, 0);
        r.OffsetMax = new Vector2(-inset, 0);
    }
}
