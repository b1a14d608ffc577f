/*
 * Turns the quads that UiSystem.Build put in a draw list into rlgl vertices, in list order, so
 * later quads land on top. Draw walks the list and asks Resolve for a GPU texture id whenever the
 * texture key changes; an id of 0 makes it skip those quads. Resolve also creates and refreshes
 * the GPU copies of font pages, remembered in a static table shared between frames.
 * OfferBuiltinFont runs before layout in UiHost.Draw, so the font has its glyphs by the time text
 * is measured.
 */
using Lumorin.Engine.Graphics;
using Raylib_cs;

namespace Lumorin.Engine.Ui;

/// <summary>
/// Draws a UI draw list through rlgl in one pass; consecutive quads of one texture share a batch.
/// Font pages live on the GPU as textures of their own and are re-sent when glyphs were added.
/// </summary>
internal static class UiRenderer
{
    internal const int RlQuads = 7;

    /// <summary>
    /// An id counts only while its Generation equals Window.Generation; Version is the page version
    /// last sent to the GPU.
    /// </summary>
    private static readonly Dictionary<FontAtlasPage, (uint Id, int Version, int Generation)> _pages = new();

    public static unsafe void Draw(UiDrawList list)
    {
        if (!Window.IsOpen)
            return;
        uint white = Rlgl.GetTextureIdDefault();
        object? lastKey = null;
        uint lastId = white;
        bool first = true;
        foreach (ref readonly UiQuad q in list.Quads)
        {
            // Quads with textures A, A, B, A resolve three times, not four.
            if (first || !ReferenceEquals(q.Texture, lastKey))
            {
                lastKey = q.Texture;
                lastId = Resolve(q.Texture, white);
                first = false;
            }
            if (lastId == 0)
                continue;
            // Makes room for the four vertices before Begin, so a full batch is flushed between
            // quads and not inside one.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(lastId);
            Rlgl.Begin(RlQuads);
            // Red is the top byte: 0x11223344 gives 0x11, 0x22, 0x33 and alpha 0x44.
            Rlgl.Color4ub((byte)(q.Rgba >> 24), (byte)(q.Rgba >> 16), (byte)(q.Rgba >> 8), (byte)q.Rgba);
            // Corners go out as 0, 3, 2, 1, which reverses their winding; rlgl culls back faces by
            // default, so another order can make quads vanish.
            Rlgl.TexCoord2f(q.Uv0.X, q.Uv0.Y);
            Rlgl.Vertex2f(q.P0.X, q.P0.Y);
            Rlgl.TexCoord2f(q.Uv3.X, q.Uv3.Y);
            Rlgl.Vertex2f(q.P3.X, q.P3.Y);
            Rlgl.TexCoord2f(q.Uv2.X, q.Uv2.Y);
            Rlgl.Vertex2f(q.P2.X, q.P2.Y);
            Rlgl.TexCoord2f(q.Uv1.X, q.Uv1.Y);
            Rlgl.Vertex2f(q.P1.X, q.P1.Y);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    private static unsafe uint Resolve(object? key, uint white)
    {
        switch (key)
        {
            case null:
                return white;
            case Texture t:
                if (t.IsDestroyed)
                    return 0;
                GpuTextures.Upload(t);
                return t.GpuGeneration == Window.Generation ? t.GpuId : 0;
            case FontAtlasPage page:
                if (_pages.TryGetValue(page, out var e) && e.Generation == Window.Generation)
                {
                    if (e.Version != page.Version)
                    {
                        // Quads already queued were built against the old pixels, so they must be
                        // drawn before the page is overwritten.
                        Rlgl.DrawRenderBatchActive();
                        fixed (byte* p = page.Pixels)
                            Rlgl.UpdateTexture(e.Id, 0, 0, FontAtlasPage.Size, FontAtlasPage.Size, PixelFormat.UncompressedR8G8B8A8, p);
                        _pages[page] = (e.Id, page.Version, e.Generation);
                    }
                    return e.Id;
                }
                uint id;
                // Reached for a new page, or one whose id is from another window generation; the
                // entry is then replaced.
                fixed (byte* p = page.Pixels)
                    id = Rlgl.LoadTexture(p, FontAtlasPage.Size, FontAtlasPage.Size, PixelFormat.UncompressedR8G8B8A8, 1);
                var gl = new Texture2D { Id = id, Width = FontAtlasPage.Size, Height = FontAtlasPage.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.SetTextureFilter(gl, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(gl, TextureWrap.Clamp);
                _pages[page] = (id, page.Version, Window.Generation);
                return id;
            default:
                return 0;
        }
    }

    /// <summary>Hands Raylib's built-in font to a UI font that found no font file.</summary>
    public static unsafe void OfferBuiltinFont(UiFont font)
    {
        if (!font.WantsBuiltin || !Window.IsOpen)
            return;
        Font f = Raylib.GetFontDefault();
        Raylib_cs.Image img = Raylib.LoadImageFromTexture(f.Texture);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            // The conversion above guarantees four bytes per pixel, which this size relies on: 2 x
            // 3 pixels take 24 bytes.
            var rgba = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, rgba.Length).CopyTo(rgba);
            var cells = new (int, int, int, int, int, int, int, int)[f.GlyphCount];
            for (int i = 0; i < f.GlyphCount; i++)
            {
                Rectangle r = f.Recs[i];
                GlyphInfo g = f.Glyphs[i];
                cells[i] = (g.Value, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, g.OffsetX, g.OffsetY, g.AdvanceX);
            }
            font.UseBuiltin(rgba, img.Width, img.Height, cells, f.BaseSize);
        }
        finally
        {
            // The image is native memory the garbage collector does not free, so it is released
            // even if UseBuiltin throws.
            Raylib.UnloadImage(img);
        }
    }
}
