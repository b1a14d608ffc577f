using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>Where one glyph of a label is drawn, in the label's local units; its colour when a tag gives it one.</summary>
public readonly record struct GlyphBox(Vector2 Min, Vector2 Max, Vector4? Color);
