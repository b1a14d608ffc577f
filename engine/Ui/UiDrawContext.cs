using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>Turns a node's local geometry (canvas units, y up) into window pixels in the draw list.</summary>
internal sealed class UiDrawContext
{
    public UiDrawList List = null!;
    public float Scale = 1;
    public float ScreenHeight;

    public Vector2 ToPixels(Vector2 canvas) => new(canvas.X * Scale, ScreenHeight - canvas.Y * Scale);

    /// <summary>
    /// A local rectangle (lower-left min, upper-right max) shifted by a canvas-unit offset, with the
    /// texture coordinates of its lower-left and upper-right corners.
    /// </summary>
    public void Rect(RectTransform rt, Vector2 min, Vector2 max, object? texture, Vector2 uvMin, Vector2 uvMax,
        Vector4 color, Vector2 offset)
    {
        Matrix3x2 m = rt.ToCanvas;
        uint rgba = UiDrawList.Pack(color);
        if (m.M12 == 0 && m.M21 == 0)
        {
            Vector2 a = ToPixels(Vector2.Transform(new Vector2(min.X, max.Y), m) + offset);
            Vector2 b = ToPixels(Vector2.Transform(new Vector2(max.X, min.Y), m) + offset);
            Vector2 uvA = new(uvMin.X, uvMax.Y), uvB = new(uvMax.X, uvMin.Y);
            if (a.X > b.X)
            {
                (a.X, b.X) = (b.X, a.X);
                (uvA.X, uvB.X) = (uvB.X, uvA.X);
            }
            if (a.Y > b.Y)
            {
                (a.Y, b.Y) = (b.Y, a.Y);
                (uvA.Y, uvB.Y) = (uvB.Y, uvA.Y);
            }
            List.AddRect(texture, a, b, uvA, uvB, rgba);
            return;
        }
        Vector2 p0 = ToPixels(Vector2.Transform(new Vector2(min.X, max.Y), m) + offset);
        Vector2 p1 = ToPixels(Vector2.Transform(max, m) + offset);
        Vector2 p2 = ToPixels(Vector2.Transform(new Vector2(max.X, min.Y), m) + offset);
        Vector2 p3 = ToPixels(Vector2.Transform(min, m) + offset);
        List.AddQuad(new UiQuad(texture, p0, p1, p2, p3, new Vector2(uvMin.X, uvMax.Y), uvMax,
            new Vector2(uvMax.X, uvMin.Y), uvMin, rgba));
    }
}
