using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>
/// One textured quad in window pixels, corners in order around it, colour 0xRRGGBBAA. A null
/// texture means plain colour. Texture coordinates address rows from the texture's first row.
/// </summary>
public readonly record struct UiQuad(object? Texture, Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3,
    Vector2 Uv0, Vector2 Uv1, Vector2 Uv2, Vector2 Uv3, uint Rgba);
