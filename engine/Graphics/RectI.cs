namespace Lumorin.Engine.Graphics;

/// <summary>A rectangle of whole pixels in a texture, origin at the bottom-left (row 0 at the bottom).</summary>
public readonly record struct RectI(int X, int Y, int Width, int Height);
