using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Ui;

namespace Lumorin.Ui;

/// <summary>
/// The keyboard focus as a hollow ring a little outside a button's face, in the face's own shape.
/// Hollow, so a see-through face does not turn white under it; apart from the face, so a light
/// button still shows where its ring begins. "Selected" is a face colour; focus is only ever this.
/// </summary>
public static class FocusRing
{
    public const string NodeName = "FocusRing";
    private const float Margin = 11;
    private static Sprite? _pill, _round, _circle;

    public static Image Add(UiNode face)
    {
        Sprite? shape = face.GetComponent<Image>()?.Sprite;
        bool pill = face.GetComponent<PillFit>() != null;
        bool circle = ReferenceEquals(shape, UiKit.Circle());
        Sprite ring = circle ? _circle ??= Circle() : pill ? _pill ??= Sliced(46) : _round ??= Sliced(28);
        Image img = UiKit.Image(NodeName, face, Vector4.One, ring);
        RectTransform rt = img.Rect;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(-Margin, -Margin);
        rt.OffsetMax = new Vector2(Margin, Margin);
        if (pill)
            img.Node.AddComponent(new PillFit());
        img.Node.Active = false;
        return img;
    }

    /// <summary>True when <paramref name="face"/> shows its focus ring.</summary>
    public static bool Shown(UiNode face) => face.Find(NodeName) is { Active: true };

    // White outside, ink inside: it reads on the dark backdrops and against the palest face.
    private static Sprite Sliced(float radius)
    {
        const int size = 128;
        var p = new Painter(size, size);
        p.RoundRectStroke(6, 6, size - 12, size - 12, radius, 7, Vector4.One);
        p.RoundRectStroke(11, 11, size - 22, size - 22, radius - 5, 2.5f, Theme.Ink);
        Sprite whole = p.ToSprite("ui-focus-ring", 100, new Vector2(0.5f, 0.5f));
        float b = radius + 12;
        return Sprite.Create("ui-focus-ring", whole.Texture, new RectI(0, 0, size, size), new Vector2(0.5f, 0.5f), 100, new Vector4(b, b, b, b));
    }

    private static Sprite Circle()
    {
        var p = new Painter(160, 160);
        p.Ring(80, 80, 74, 7, Vector4.One);
        p.Ring(80, 80, 69, 2.5f, Theme.Ink);
        return p.ToSprite("ui-focus-ring-circle", 100, new Vector2(0.5f, 0.5f));
    }
}
