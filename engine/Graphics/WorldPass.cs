using System.Numerics;
using Lumorin.Engine.World;
using Raylib_cs;

namespace Lumorin.Engine.Graphics;

/// <summary>
/// Draws the scene's visible renderers through its main camera, back to front by sorting order.
/// Sprites become textured quads and meshes triangles in rlgl's batch, so consecutive sprites of
/// one texture share a draw call. Nothing here allocates once the lists have grown.
/// </summary>
internal sealed class WorldPass
{
    private Renderer[] _items = new Renderer[256];
    private long[] _keys = new long[256];
    private int _count;
    private long _stamp;
    private readonly Vector4[] _washes = new Vector4[4];

    public int LastDrawn => _count;

    /// <summary>Whether opaque flat layers are drawn with blending off (the benchmarks turn it off to weigh it).</summary>
    internal bool OpaqueLayersUnblended = true;

    /// <summary>Visible renderers, stable-sorted by sorting order (ties in creation order).</summary>
    public ReadOnlySpan<Renderer> Collect(Scene scene)
    {
        var all = scene.Renderers;
        if (_items.Length < all.Count)
        {
            var n = Math.Max(all.Count, _items.Length * 2);
            _items = new Renderer[n];
            _keys = new long[n];
        }
        _count = 0;
        foreach (var r in all)
        {
            if (!r.IsDrawable)
                continue;
            // Order in the high half, creation number in the low half: a plain sort is then stable.
            _keys[_count] = ((long)r.SortingOrder << 32) | (uint)r.Sequence;
            _items[_count] = r;
            _count++;
        }
        Array.Sort(_keys, _items, 0, _count);
        return new ReadOnlySpan<Renderer>(_items, 0, _count);
    }

    /// <summary>
    /// Clears the screen to the camera's background, unless an opaque backdrop covers it anyway,
    /// and draws the world over it.
    /// </summary>
    public unsafe void Draw(Scene scene, int screenW, int screenH)
    {
        var cam = scene.MainCamera;
        if (cam == null || cam.IsDestroyed)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }
        var list = Collect(scene);
        var view = cam.ViewMatrix(new Vector2(screenW, screenH));
        _stamp++;
        Rlgl.DrawRenderBatchActive();
        var first = 0;
        if (list.Length > 0 && list[0] is MeshRenderer { Backdrop: true } back
            && OpaqueCover(back, back.Node.WorldMatrixFor(_stamp) * view, screenW, screenH))
            first = DrawBackdrop(list, back, back.Node.WorldMatrixFor(_stamp) * view);
        else
        {
            var bg = cam.Background;
            Raylib.ClearBackground(new Color(Colour.ToByte(bg.R), Colour.ToByte(bg.G), Colour.ToByte(bg.B), (byte)255));
        }
        // Mirrored sprites and meshes wound either way must all show.
        Rlgl.DisableBackfaceCulling();
        var hasFlat = FlatShader.TryGet(out var flat);
        var flatOn = false;
        var blendOff = false;
        for (var i = first; i < list.Length; i++)
        {
            var r = list[i];
            var m = r.Node.WorldMatrixFor(_stamp) * view;
            var isFlat = hasFlat && IsFlat(r);
            // Opaque flat layers (the ground, its stripes) replace what is under them: with blending
            // off a software rasteriser neither reads the screen back for them nor keeps the work
            // of what they cover whole.
            var opaque = OpaqueLayersUnblended && isFlat && IsOpaque(r);
            if (opaque != blendOff)
            {
                Rlgl.DrawRenderBatchActive();
                blendOff = opaque;
                if (opaque)
                    Rlgl.DisableColorBlend();
                else
                    Rlgl.EnableColorBlend();
            }
            if (isFlat != flatOn)
            {
                // A change of shader draws what is batched so far.
                flatOn = isFlat;
                if (isFlat)
                    Rlgl.SetShader(flat.Id, flat.Locs);
                else
                    Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
            }
            if (r is SpriteRenderer s)
                DrawSprite(s, m, isFlat);
            else if (r is MeshRenderer mr)
                DrawMesh(mr, m);
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (blendOff)
            Rlgl.EnableColorBlend();
        if (flatOn)
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        Rlgl.EnableBackfaceCulling();
        Array.Clear(_items, 0, _count);
    }

    /// <summary>Meshes, and sprites whose texture is solid white: their pixels are the vertex colour alone.</summary>
    private static bool IsFlat(Renderer r) =>
        r is MeshRenderer || (r is SpriteRenderer { Sprite: { } sp } && sp.Texture.IsSolidWhite);

    /// <summary>Whether every pixel the renderer draws is opaque: its tint and, for a mesh, every vertex colour.</summary>
    private static bool IsOpaque(Renderer r)
    {
        if (Colour.ToByte(r.Tint.A) != 255)
            return false;
        if (r is not MeshRenderer { Mesh: { IsDestroyed: false } mesh })
            return r is SpriteRenderer;
        var cs = mesh.Colours;
        if (cs.Length == 0)
            return true;
        foreach (var c in cs)
            if (Colour.ToByte(c.A * r.Tint.A) != 255)
                return false;
        return true;
    }

    /// <summary>Whether a backdrop is opaque at every vertex and, unrotated, covers the whole screen.</summary>
    private static bool OpaqueCover(MeshRenderer r, Matrix3x2 m, int screenW, int screenH)
    {
        var mesh = r.Mesh;
        if (mesh == null || mesh.IsDestroyed || mesh.Indices.Length == 0 || r.ReportedBad == mesh)
            return false;
        if (Colour.ToByte(r.Tint.A) != 255 || m.M12 != 0 || m.M21 != 0)
            return false;
        var cs = mesh.Colours;
        if (cs.Length != mesh.Vertices.Length || mesh.Problem() != null)
            return false;
        foreach (var c in cs)
            if (Colour.ToByte(c.A * r.Tint.A) != 255)
                return false;
        var a = Vector2.Transform(mesh.BoundsMin, m);
        var b = Vector2.Transform(mesh.BoundsMax, m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return min.X <= 0 && min.Y <= 0 && max.X >= screenW && max.Y >= screenH;
    }

    /// <summary>
    /// Draws the backdrop with blending off, with the screen washes straight above it folded into
    /// its vertex colours as the blend would have mixed them. Returns the index of the first
    /// renderer left to draw.
    /// </summary>
    private unsafe int DrawBackdrop(ReadOnlySpan<Renderer> list, MeshRenderer back, Matrix3x2 m)
    {
        var next = 1;
        var washes = 0;
        while (next < list.Length && washes < _washes.Length && list[next] is SpriteRenderer { ScreenWash: true } w
            && w.Sprite is { IsDestroyed: false } sp && sp.Texture.IsSolidWhite)
        {
            var c = w.Tint;
            _washes[washes++] = new Vector4(Colour.ToByte(c.R), Colour.ToByte(c.G), Colour.ToByte(c.B), Colour.ToByte(c.A)) / 255f;
            next++;
        }
        var mesh = back.Mesh!;
        var vs = mesh.Vertices;
        var cs = mesh.Colours;
        var ix = mesh.Indices;
        var tint = back.Tint;
        var useFlat = FlatShader.TryGet(out var flat);
        if (useFlat)
            Rlgl.SetShader(flat.Id, flat.Locs);
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (var i = 0; i < ix.Length; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.TexCoord2f(0.5f, 0.5f);
            for (var k = 0; k < 3; k++)
            {
                var vi = ix[i + k];
                var c = cs[vi] * tint;
                // Start from the colour the screen would hold in 8 bits, then mix each wash over it.
                var rgb = new Vector3(Colour.ToByte(c.R), Colour.ToByte(c.G), Colour.ToByte(c.B)) / 255f;
                for (var j = 0; j < washes; j++)
                {
                    var wc = _washes[j];
                    rgb += (new Vector3(wc.X, wc.Y, wc.Z) - rgb) * wc.W;
                }
                Rlgl.Color4ub(Colour.ToByte(rgb.X), Colour.ToByte(rgb.Y), Colour.ToByte(rgb.Z), 255);
                var p = Vector2.Transform(vs[vi], m);
                Rlgl.Vertex2f(p.X, p.Y);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (useFlat)
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        return next;
    }

    private static void DrawSprite(SpriteRenderer r, Matrix3x2 m, bool flat)
    {
        var sprite = r.Sprite;
        if (sprite == null)
            return;
        var tex = sprite.Texture;
        if (sprite.IsDestroyed || tex.IsDestroyed)
        {
            if (!sprite.DeadReported)
            {
                sprite.DeadReported = true;
                Log.Error("sprite \"" + sprite.Name + "\" on \"" + r.Node.Name + "\" was destroyed but is still drawn");
            }
            return;
        }
        if (!GpuTextures.Upload(tex))
            return;

        var rect = sprite.Rect;
        var ppu = sprite.PixelsPerUnit;
        var w = rect.Width / ppu;
        var h = rect.Height / ppu;
        var x0 = -sprite.Pivot.X * w;
        var y0 = -sprite.Pivot.Y * h;
        var x1 = x0 + w;
        var y1 = y0 + h;
        if (r.FlipX)
            (x0, x1) = (-x0, -x1);
        if (r.FlipY)
            (y0, y1) = (-y0, -y1);

        // Row 0 of our pixels is the bottom and was uploaded first, so v grows upward with y.
        var u0 = rect.X / (float)tex.Width;
        var u1 = (rect.X + rect.Width) / (float)tex.Width;
        var v0 = rect.Y / (float)tex.Height;
        var v1 = (rect.Y + rect.Height) / (float)tex.Height;

        var c = r.Tint;
        Rlgl.SetTexture(flat ? Rlgl.GetTextureIdDefault() : tex.GpuId);
        var cover = tex.Cover;
        // Unrotated only: there the cover's edges meet on exact pixel lines, while turned they
        // could leave a pixel uncovered where one quad's corner sits on another's side.
        if (cover != null && m.M12 == 0 && m.M21 == 0
            && rect.X == 0 && rect.Y == 0 && rect.Width == tex.Width && rect.Height == tex.Height)
        {
            // Only the parts that can show: the rest of the square samples nothing but alpha 0.
            Rlgl.CheckRenderBatchLimit(4 * cover.Length);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(Colour.ToByte(c.R), Colour.ToByte(c.G), Colour.ToByte(c.B), Colour.ToByte(c.A));
            Rlgl.Normal3f(0, 0, 1);
            float iw = 1f / tex.Width, ih = 1f / tex.Height;
            foreach (var q in cover)
            {
                float fx0 = q.X * iw, fx1 = (q.X + q.Width) * iw, fy0 = q.Y * ih, fy1 = (q.Y + q.Height) * ih;
                float ax = x0 + (x1 - x0) * fx0, bx = x0 + (x1 - x0) * fx1;
                float ay = y0 + (y1 - y0) * fy0, by = y0 + (y1 - y0) * fy1;
                float qu0 = u0 + (u1 - u0) * fx0, qu1 = u0 + (u1 - u0) * fx1;
                float qv0 = v0 + (v1 - v0) * fy0, qv1 = v0 + (v1 - v0) * fy1;
                Quad(Vector2.Transform(new Vector2(ax, by), m), Vector2.Transform(new Vector2(ax, ay), m),
                    Vector2.Transform(new Vector2(bx, ay), m), Vector2.Transform(new Vector2(bx, by), m), qu0, qu1, qv0, qv1);
            }
            Rlgl.End();
            return;
        }

        var bl = Vector2.Transform(new Vector2(x0, y0), m);
        var br = Vector2.Transform(new Vector2(x1, y0), m);
        var tr = Vector2.Transform(new Vector2(x1, y1), m);
        var tl = Vector2.Transform(new Vector2(x0, y1), m);

        Rlgl.CheckRenderBatchLimit(4);
        // A flat sprite samples nothing: the default texture keeps it in the meshes' draw call.
        Rlgl.SetTexture(flat ? Rlgl.GetTextureIdDefault() : tex.GpuId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(Colour.ToByte(c.R), Colour.ToByte(c.G), Colour.ToByte(c.B), Colour.ToByte(c.A));
        Rlgl.Normal3f(0, 0, 1);
        Quad(tl, bl, br, tr, u0, u1, v0, v1);
        Rlgl.End();
    }

    private static void Quad(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float u1, float v0, float v1)
    {
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(tr.X, tr.Y);
    }

    private static void DrawMesh(MeshRenderer r, Matrix3x2 m)
    {
        var mesh = r.Mesh;
        if (mesh == null || mesh.IsDestroyed)
            return;
        var vs = mesh.Vertices;
        var cs = mesh.Colours;
        var ix = mesh.Indices;
        if (ix.Length == 0)
            return;
        if (r.ReportedBad == mesh)
            return;
        if (ix.Length % 3 != 0 || (cs.Length != 0 && cs.Length != vs.Length))
        {
            ReportBad(r, mesh);
            return;
        }
        var tint = r.Tint;
        var hasColours = cs.Length == vs.Length && vs.Length > 0;
        var n = (uint)vs.Length;
        // A small mesh reserves its room in the batch once; a big one triangle by triangle.
        var whole = ix.Length <= 3072;
        if (whole)
            Rlgl.CheckRenderBatchLimit(ix.Length);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        var lastColour = ~Pack(hasColours ? cs[0] * tint : tint);
        for (var i = 0; i < ix.Length; i += 3)
        {
            if (ix[i] >= n || ix[i + 1] >= n || ix[i + 2] >= n)
            {
                ReportBad(r, mesh);
                break;
            }
            if (!whole)
                Rlgl.CheckRenderBatchLimit(3);
            for (var k = 0; k < 3; k++)
            {
                var vi = ix[i + k];
                var c = hasColours ? cs[vi] * tint : tint;
                // rlgl stamps its current colour on every vertex: only tell it about changes.
                var packed = Pack(c);
                if (packed != lastColour)
                {
                    lastColour = packed;
                    Rlgl.Color4ub((byte)packed, (byte)(packed >> 8), (byte)(packed >> 16), (byte)(packed >> 24));
                }
                var p = Vector2.Transform(vs[vi], m);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        Rlgl.End();
    }

    private static uint Pack(Colour c) =>
        Colour.ToByte(c.R) | ((uint)Colour.ToByte(c.G) << 8) | ((uint)Colour.ToByte(c.B) << 16) | ((uint)Colour.ToByte(c.A) << 24);

    private static void ReportBad(MeshRenderer r, Mesh mesh)
    {
        r.ReportedBad = mesh;
        Log.Error("mesh \"" + mesh.Name + "\" cannot be drawn: " + (mesh.Problem() ?? "malformed"));
    }
}
