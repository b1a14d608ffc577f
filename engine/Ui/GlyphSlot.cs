namespace Lumorin.Engine.Ui;

/// <summary>A glyph rasterised at one pixel size: metrics in those pixels and where it sits in its page.</summary>
internal readonly record struct GlyphSlot(FontAtlasPage? Page, int X, int Y, int Width, int Height,
    float OffsetX, float OffsetY, float Advance, int PixelSize);
