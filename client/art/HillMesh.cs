/*
 * Builds a hill silhouette in one call from columns of two vertices, a base at y −30 and a top
 * from two summed sines, with two indexed triangles filling each gap between columns.
 */
using Lumorin.Engine.Graphics;

namespace Lumorin.Art;

/// <summary>
/// A rolling band of hills as one vertex-coloured triangle strip, wide enough to cover the
/// whole stage as seen through its parallax.
/// </summary>
internal static class HillMesh
{
    public static Mesh Build(string name, int levelWidth, float parallax, float height, Colour colour, int seed)
    {
        // Columns stand 0.25 apart from x −60, so the band runs at least 60 past levelWidth *
        // parallax: 200 at 0.5 gives 880 quads ending at x 160.
        var n = (int)MathF.Ceiling((levelWidth * parallax + 120) * 4);
        var vertices = new System.Numerics.Vector2[2 * (n + 1)];
        var colours = new Colour[vertices.Length];
        var indices = new uint[6 * n];
        for (var k = 0; k <= n; k++)
        {
            var x = 0.25f * k - 60;
            // The sines keep the top between 0.1 and 1.0 of height; seed shifts only the slower
            // wave.
            var top = height * (0.55f + 0.25f * MathF.Sin(0.42f * x + seed) + 0.2f * MathF.Sin(1.14f * x));
            vertices[2 * k] = new(x, -30);
            vertices[2 * k + 1] = new(x, top);
            colours[2 * k] = colour;
            colours[2 * k + 1] = colour;
        }
        for (var k = 0; k < n; k++)
        {
            var i = 6 * k;
            var b = (uint)(2 * k);
            indices[i] = b;
            indices[i + 1] = b + 1;
            indices[i + 2] = b + 2;
            indices[i + 3] = b + 1;
            indices[i + 4] = b + 3;
            indices[i + 5] = b + 2;
        }
        var mesh = new Mesh(name) { Vertices = vertices, Colours = colours, Indices = indices };
        mesh.RecalculateBounds();
        return mesh;
    }
}
