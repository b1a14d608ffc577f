using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>
/// A stretch of visible text in the source string with its style; HasColor false means the
/// label's own colour.
/// </summary>
public readonly record struct RichRun(int Start, int Length, bool HasColor, Vector4 Color, bool Bold);
