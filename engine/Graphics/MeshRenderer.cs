namespace Lumorin.Engine.Graphics;

/// <summary>Draws a coloured mesh in its node's space, unlit and alpha-blended, times <see cref="Renderer.Tint"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh;

    /// <summary>
    /// The screen's backdrop: a mesh that fills its bounds, drawn first. When it is opaque and
    /// covers the screen, it is drawn with blending off, the screen is not cleared under it and the
    /// <see cref="Renderer.ScreenWash"/> layers right above it are folded into its vertex colours.
    /// </summary>
    public bool Backdrop;

    internal Mesh? ReportedBad;
}
