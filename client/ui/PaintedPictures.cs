using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Ui;

namespace Lumorin.Ui;

/// <summary>
/// Pictures a screen paints for itself (its plots), shown as images and released with the screen:
/// their textures belong to nobody else.
/// </summary>
public sealed class PaintedPictures
{
    private readonly List<Sprite> _sprites = [];

    /// <summary>The painter's picture as an image of <paramref name="size"/> reference units.</summary>
    public Image Show(UiNode parent, string name, Painter painter, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(painter);
        Sprite sprite = painter.ToSprite(name, 100, new Vector2(0.5f, 0.5f));
        _sprites.Add(sprite);
        var image = UiKit.Image(name, parent, Vector4.One, sprite);
        UiKit.Place(image.Rect, anchor, pos, size);
        return image;
    }

    public int Count => _sprites.Count;

    public void Release()
    {
        foreach (Sprite s in _sprites)
        {
            s.Destroy();
            s.Texture.Destroy();
        }
        _sprites.Clear();
    }
}
