using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Graphics;

namespace Lumorin.Ui;

/// <summary>
/// The coin picture for the coin chip until the character art's coin exists: a gold disc with a
/// darker rim and a star stamped in it.
/// </summary>
internal static class CoinSprite
{
    private static Sprite? _coin;

    public static Sprite Get()
    {
        if (_coin != null)
            return _coin;
        var p = new Painter(96, 96);
        p.Circle(48, 48, 45, Theme.Hex("#e8a317"));
        p.Circle(48, 48, 37, Theme.Hex("#ffd166"));
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5 + MathF.PI / 2;
            float r = i % 2 == 0 ? 24 : 10;
            pts[i] = new Vector2(48 + r * MathF.Cos(a), 47 + r * MathF.Sin(a));
        }
        p.Polygon(pts, Theme.Hex("#f4b400"));
        return _coin = p.ToSprite("coin", 100, new Vector2(0.5f, 0.5f));
    }
}
