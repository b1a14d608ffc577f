using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>
/// A glyph placed by the text layout: its pen position (x, top of its line) in the label's local
/// units, its font size in units, and its style.
/// </summary>
public readonly record struct LaidGlyph(int Codepoint, float X, float LineTop, float Size, bool Bold,
    bool HasColor, Vector4 Color, int SourceIndex);
