namespace Lumorin.Engine.Graphics;

/// <summary>
/// An RGBA8 texture made from a pixel buffer whose row 0 is the bottom row. Bilinear, clamped,
/// no mipmaps. It can be made before any window exists (tests, start-up painting): the pixels are
/// kept until a window can take them, then uploaded and released.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;

    private Texture(string name, int width, int height, byte[] pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
        IsSolidWhite = !pixels.AsSpan().ContainsAnyExcept((byte)255);
        Cover = SpriteCover.Of(pixels, width, height);
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Every pixel opaque white: any sample of it is exactly white, so a sprite of it is a flat
    /// colour and can be drawn without sampling at all.
    /// </summary>
    public bool IsSolidWhite { get; }

    /// <summary>Where a mostly transparent texture can show anything, or null to draw it whole.</summary>
    internal RectI[]? Cover { get; }

    /// <summary>The pixels still waiting for the GPU, or null once uploaded or destroyed.</summary>
    internal byte[]? PendingPixels => _pixels;

    /// <summary>The GL texture name once uploaded, else 0.</summary>
    internal uint GpuId;

    /// <summary>Which window the GPU copy belongs to; a closed window's textures are gone.</summary>
    internal int GpuGeneration;

    /// <summary>Takes ownership of <paramref name="rgba"/> (4 bytes per pixel, row 0 at the bottom).</summary>
    public static Texture FromRgba(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0)
            throw new ArgumentException("texture size must be positive");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the texture size");
        var t = new Texture(name, width, height, rgba);
        // With a window up on this thread the upload happens now; otherwise before the first draw.
        GpuTextures.UploadIfPossible(t);
        return t;
    }

    /// <summary>Called by the renderer once the pixels live on the GPU.</summary>
    internal void ReleasePixels() => _pixels = null;

    /// <summary>Pixels read back from the GPU before its context goes, to be uploaded again.</summary>
    internal void RestorePixels(byte[] pixels)
    {
        if (!IsDestroyed)
            _pixels = pixels;
    }

    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        _pixels = null;
        GpuTextures.Release(this);
        Destroyed?.Invoke(this);
    }

    /// <summary>Lets the renderer free the GPU copy.</summary>
    internal event Action<Texture>? Destroyed;
}
