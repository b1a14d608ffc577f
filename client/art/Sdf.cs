namespace Lumorin.Art;

/// <summary>
/// Signed distance in pixels from the point (x, y) to a shape: negative inside, zero on the
/// outline, positive outside.
/// </summary>
public delegate float Sdf(float x, float y);
