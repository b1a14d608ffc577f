using System.Numerics;

namespace Lumorin.Engine.Graphics;

/// <summary>
/// Triangles with a colour per vertex: positions in the owner's local space (world units),
/// 32-bit indices, three per triangle.
/// </summary>
public sealed class Mesh
{
    public string Name;
    public Vector2[] Vertices = [];
    public Colour[] Colours = [];
    public uint[] Indices = [];
    public Vector2 BoundsMin;
    public Vector2 BoundsMax;

    public Mesh(string name) => Name = name;

    public bool IsDestroyed { get; private set; }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector2.Zero;
            return;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Why this mesh cannot be drawn, or null when it can.</summary>
    public string? Problem()
    {
        if (Indices.Length % 3 != 0)
            return "index count is not a multiple of three";
        if (Colours.Length != 0 && Colours.Length != Vertices.Length)
            return "colour count differs from vertex count";
        var n = (uint)Vertices.Length;
        foreach (var i in Indices)
            if (i >= n)
                return "index " + i + " is past the last vertex";
        return null;
    }

    /// <summary>Meshes live on the CPU only; destroying one stops it being drawn.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        Vertices = [];
        Colours = [];
        Indices = [];
    }
}
