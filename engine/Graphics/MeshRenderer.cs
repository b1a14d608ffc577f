namespace Lumorin.Engine.Graphics;

/// <summary>Draws a coloured mesh in its node's space, unlit and alpha-blended, times <see cref="Renderer.Tint"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh;

    internal Mesh? ReportedBad;
}
