using System.Numerics;
using Lumorin.Engine.World;

namespace Lumorin.Engine.Graphics;

/// <summary>
/// Orthographic camera at its node's world position. <see cref="Size"/> is half the visible
/// height in world units; the width follows the window's aspect.
/// </summary>
public sealed class Camera : Component
{
    public float Size = 5f;
    public Colour Background = Colour.Black;

    /// <summary>Aspect used when no window is open (tests, headless runs).</summary>
    public float HeadlessAspect = 16f / 9f;

    public Vector2 Position => Node.WorldPosition;

    public float Aspect => Window.IsOpen && Window.Height > 0 ? (float)Window.Width / Window.Height : HeadlessAspect;

    public float HalfHeight => Size;
    public float HalfWidth => Size * Aspect;

    /// <summary>World point to window pixels (top-left origin) for a screen of the given size.</summary>
    public Vector2 WorldToScreen(Vector2 world, Vector2 screen)
    {
        var k = screen.Y / (2f * Size);
        var p = Position;
        return new Vector2((world.X - p.X) * k + screen.X * 0.5f, screen.Y * 0.5f - (world.Y - p.Y) * k);
    }

    public Vector2 ScreenToWorld(Vector2 pixel, Vector2 screen)
    {
        var k = screen.Y / (2f * Size);
        var p = Position;
        return new Vector2((pixel.X - screen.X * 0.5f) / k + p.X, (screen.Y * 0.5f - pixel.Y) / k + p.Y);
    }

    /// <summary>World to window pixels as a matrix (row vectors).</summary>
    internal Matrix3x2 ViewMatrix(Vector2 screen)
    {
        var k = screen.Y / (2f * Size);
        var p = Position;
        return Matrix3x2.CreateTranslation(-p) * Matrix3x2.CreateScale(k, -k)
            * Matrix3x2.CreateTranslation(screen.X * 0.5f, screen.Y * 0.5f);
    }
}
