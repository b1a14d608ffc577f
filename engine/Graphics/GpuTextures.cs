using System.Collections.Concurrent;
using Raylib_cs;

namespace Lumorin.Engine.Graphics;

/// <summary>
/// Moves texture pixels to the GPU and frees them again. GL calls are only legal on the window's
/// thread while it is open; releases asked for elsewhere wait in a queue for the next frame.
/// </summary>
internal static class GpuTextures
{
    private static readonly ConcurrentQueue<uint> _releaseLater = new();
    private static readonly HashSet<Texture> _live = [];

    public static int Uploaded { get; private set; }

    /// <summary>The window is open and this is its thread (<see cref="Window.IsOpen"/> is false elsewhere).</summary>
    public static bool CanCallGl => Window.IsOpen;

    public static void UploadIfPossible(Texture t)
    {
        if (CanCallGl)
            Upload(t);
    }

    /// <summary>Uploads when the pixels are still pending. Returns whether the texture is on the GPU.</summary>
    public static unsafe bool Upload(Texture t)
    {
        if (t.GpuId != 0)
            return t.GpuGeneration == Window.Generation;
        var pixels = t.PendingPixels;
        if (pixels == null || t.IsDestroyed || !CanCallGl)
            return false;
        uint id;
        fixed (byte* p = pixels)
            id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
        {
            Log.Error("texture \"" + t.Name + "\" could not be uploaded");
            return false;
        }
        var gl = new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(gl, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gl, TextureWrap.Clamp);
        t.GpuId = id;
        t.GpuGeneration = Window.Generation;
        t.ReleasePixels();
        _live.Add(t);
        Uploaded++;
        return true;
    }

    public static void Release(Texture t)
    {
        var id = t.GpuId;
        if (id == 0)
            return;
        t.GpuId = 0;
        _live.Remove(t);
        if (t.GpuGeneration != Window.Generation)
            return;
        if (CanCallGl)
        {
            FreeNow(id);
        }
        else if (Window.IsOpen)
        {
            _releaseLater.Enqueue(id);
        }
        // With the window gone the GL context took its textures with it.
    }

    /// <summary>Frees what other threads asked to free; called once a frame on the window's thread.</summary>
    public static void DrainReleases()
    {
        while (_releaseLater.TryDequeue(out var id))
            FreeNow(id);
    }

    /// <summary>
    /// The window is closing: every GL name dies with the context. Textures still in use get their
    /// pixels back from the GPU first, so a window opened later (a tool run, a test) can show them.
    /// </summary>
    public static unsafe void ForgetAll()
    {
        DrainReleases();
        foreach (var t in _live)
        {
            if (t.IsDestroyed || t.GpuGeneration != Window.Generation || !CanCallGl)
                continue;
            void* data = Rlgl.ReadTexturePixels(t.GpuId, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8);
            if (data != null)
            {
                var pixels = new byte[t.Width * t.Height * 4];
                new ReadOnlySpan<byte>(data, pixels.Length).CopyTo(pixels);
                Raylib.MemFree(data);
                t.RestorePixels(pixels);
            }
            t.GpuId = 0;
        }
        _live.Clear();
        _releaseLater.Clear();
        Uploaded = 0;
    }

    private static void FreeNow(uint id)
    {
        // Anything batched may still sample this texture; draw it before the name goes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.UnloadTexture(id);
        Uploaded--;
    }
}
