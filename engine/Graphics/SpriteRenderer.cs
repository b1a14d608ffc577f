namespace Lumorin.Engine.Graphics;

/// <summary>
/// Draws a sprite with its pivot at the node's position, one world unit per pixels-per-unit
/// pixels, tinted, optionally mirrored about the pivot.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public bool FlipX;
    public bool FlipY;
}
