using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Images;
using Lumorin.Engine.Net;
using Lumorin.Game;
using Lumorin.Lang;
using Lumorin.Ui;
using UiImage = Lumorin.Engine.Ui.Image;
using UiNode = Lumorin.Engine.Ui.UiNode;

namespace Lumorin.Online;

/// <summary>
/// Profile photos: a picked picture made into the square JPEG that is uploaded, the player's own
/// photo on disk, other players' photos cached on disk and in memory, and the round avatar.
/// </summary>
public static class ProfilePhotos
{
    public const int Side = 256;
    public const int MinSide = 128;
    public const int Quality = 85;
    public const string OwnFile = "profile-photo.jpg";
    public const string Folder = "photos";
    public static string NotAPicture => Tr.Get("online.not_a_picture");
    public static string TooSmall => Tr.Get("online.picture_too_small", ("px", MinSide));
    public static string TooBig => Tr.Get("online.picture_too_big");

    /// <summary>
    /// Pictures that declare more than this are refused before decoding: the decoder would
    /// allocate the whole declared size first.
    /// </summary>
    public const long MaxPixels = 40_000_000;
    public const int MaxSideDeclared = 12_000;

    private static readonly Vector4 BgColour = Theme.Hex("#4a2a63");
    private static Sprite? _own;
    private static bool _ownLoaded;
    private static readonly Dictionary<string, Sprite> _cache = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Action<Sprite?>>> _waiting = new(StringComparer.Ordinal);

    /// <summary>The upload form of a picked picture, or null with the text to show.</summary>
    public static byte[]? SquareJpeg(byte[]? bytes, out string? error)
    {
        error = null;
        if (bytes == null || bytes.Length == 0 || !ImageHeader.TryRead(bytes, out int w, out int h))
        {
            error = NotAPicture;
            return null;
        }
        if (w > MaxSideDeclared || h > MaxSideDeclared || (long)w * h > MaxPixels)
        {
            error = TooBig;
            return null;
        }
        RgbaImage img;
        try
        {
            img = RgbaImage.Decode(bytes);
        }
        catch (FormatException)
        {
            error = NotAPicture;
            return null;
        }
        int s = Math.Min(img.Width, img.Height);
        if (s < MinSide)
        {
            error = TooSmall;
            return null;
        }
        int side = Math.Min(s, Side);
        RgbaImage square = img.CropSquare();
        if (side != s)
            square = square.Scale(side, side);
        return square.EncodeJpeg(Quality);
    }

    /// <summary>
    /// <see cref="SquareJpeg"/> off the main thread (a camera's photo takes a quarter of a second
    /// and more to decode); the answer comes back on the main thread through the runner.
    /// </summary>
    public static void SquareJpegInBackground(byte[]? bytes, Action<byte[]?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Task<(byte[]?, string?)> work = Task.Run(() => (SquareJpeg(bytes, out string? error), error));
        BackendRunner.It.Start(Wait(work, done));
    }

    private static IEnumerator Wait(Task<(byte[]?, string?)> work, Action<byte[]?, string?> done)
    {
        while (!work.IsCompleted)
            yield return null;
        if (work.IsCompletedSuccessfully)
            done(work.Result.Item1, work.Result.Item2);
        else
            done(null, NotAPicture);
    }

    private static string OwnPath => Path.Combine(AppData.Folder, OwnFile);

    /// <summary>The player's own photo, read from disk once per process.</summary>
    public static Sprite? Own
    {
        get
        {
            if (_ownLoaded)
                return _own;
            _ownLoaded = true;
            try
            {
                if (File.Exists(OwnPath))
                    _own = MakeSprite(File.ReadAllBytes(OwnPath), "own-photo");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
            {
                Log.Warn("own photo: " + e.Message);
            }
            return _own;
        }
    }

    /// <summary>Keeps the just-uploaded photo (null removes it); the sprite follows even when the write fails.</summary>
    public static void SetOwn(byte[]? jpg)
    {
        _ownLoaded = true;
        _own = null;
        try
        {
            if (jpg == null)
                File.Delete(OwnPath);
            else
                Engine.Storage.AtomicFile.Write(OwnPath, jpg);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("own photo: " + e.Message);
        }
        if (jpg == null)
            return;
        try
        {
            _own = MakeSprite(jpg, "own-photo");
        }
        catch (FormatException e)
        {
            Log.Warn("own photo: " + e.Message);
        }
    }

    /// <summary>A full address for a photo, or null: HTTPS as given, a server path under apiUrl.</summary>
    public static string? Resolve(string? address)
    {
        if (string.IsNullOrEmpty(address))
            return null;
        if (address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return address;
        if (address.StartsWith('/') && Backend.Config is { } cfg)
            return cfg.ApiUrl + address;
        return null;
    }

    /// <summary>The photo at an address as a sprite, or null; one fetch however many ask at once.</summary>
    public static void Load(string? address, Action<Sprite?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        string? url = Resolve(address);
        if (url == null || _missing.Contains(url))
        {
            done(null);
            return;
        }
        if (_cache.TryGetValue(url, out Sprite? hit))
        {
            done(hit);
            return;
        }
        if (_waiting.TryGetValue(url, out List<Action<Sprite?>>? list))
        {
            list.Add(done);
            return;
        }
        _waiting[url] = [done];
        BackendRunner.It.Start(Fetch(url));
    }

    /// <summary>The cache file's name: the last path segment, when it is a plain file name.</summary>
    public static string? CacheName(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
            return null;
        string path = uri.AbsolutePath;
        string name = Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
        // Only a plain name stays inside the photos folder.
        if (name.Length == 0 || name.Length > 128 || name is "." or ".." || name.Contains('\\') || name.Contains('/')
            || name.Contains("..", StringComparison.Ordinal) || name.Any(char.IsControl) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            return null;
        return name;
    }

    private static IEnumerator Fetch(string url)
    {
        string? name = CacheName(url);
        string? file = name == null ? null : Path.Combine(AppData.Folder, Folder, name);
        byte[]? bytes = null;
        try
        {
            if (file != null && File.Exists(file))
                bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = null;
        }
        if (bytes == null)
        {
            var req = new HttpRequest("GET", url) { Timeout = 15f, MaxBytes = AnswerLimits.Photo };
            req.Send();
            yield return req;
            if (req.Succeeded)
            {
                bytes = req.Bytes;
                if (file != null)
                {
                    try
                    {
                        Engine.Storage.AtomicFile.Write(file, bytes);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // The cache is only a saving; the photo still shows.
                    }
                }
            }
            else if (req.Status == 404)
            {
                _missing.Add(url);
            }
        }
        Sprite? sprite = null;
        if (bytes != null)
        {
            try
            {
                sprite = MakeSprite(bytes, name ?? "photo");
            }
            catch (FormatException)
            {
                sprite = null;
            }
        }
        if (sprite != null)
            _cache[url] = sprite;
        if (_waiting.Remove(url, out List<Action<Sprite?>>? callbacks))
            foreach (Action<Sprite?> cb in callbacks)
                cb(sprite);
    }

    /// <summary>Forgets every photo, on disk and in memory (the account is gone).</summary>
    public static void ForgetAll()
    {
        SetOwn(null);
        try
        {
            string dir = Path.Combine(AppData.Folder, Folder);
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder left behind holds only public photos.
        }
        _cache.Clear();
        _missing.Clear();
    }

    /// <summary>Forgets the process caches without touching the disk (a new data folder in tests).</summary>
    public static void Reset()
    {
        _own = null;
        _ownLoaded = false;
        _cache.Clear();
        _missing.Clear();
        _waiting.Clear();
    }

    /// <summary>
    /// A photo as a round sprite. The UI's masks clip to rectangles, so the circle is cut into the
    /// picture's alpha, with a soft pixel at the rim.
    /// </summary>
    public static Sprite MakeSprite(byte[] bytes, string name)
    {
        if (!ImageHeader.TryRead(bytes, out int w, out int h) || w > MaxSideDeclared || h > MaxSideDeclared || (long)w * h > MaxPixels)
            throw new FormatException("not a photo");
        RgbaImage img = RgbaImage.Decode(bytes);
        byte[] px = img.Pixels;
        float cx = img.Width / 2f, cy = img.Height / 2f, r = Math.Min(img.Width, img.Height) / 2f;
        for (int y = 0; y < img.Height; y++)
        {
            for (int x = 0; x < img.Width; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                int i = (y * img.Width + x) * 4 + 3;
                px[i] = (byte)(px[i] * cover + 0.5f);
            }
        }
        Texture tex = img.ToTexture(name);
        return Sprite.Create(name, tex, new RectI(0, 0, img.Width, img.Height), new Vector2(0.5f, 0.5f), 100);
    }

    /// <summary>
    /// The round avatar: a cream rim, a purple disc and the character on it; with a photo (given,
    /// or loaded from its address) the photo covers the disc once it is there.
    /// </summary>
    public static UiImage Avatar(UiNode parent, string? characterId, string? photoAddress, float size, Vector2 anchor, Vector2 at,
        Sprite? localSprite = null)
    {
        var rim = UiKit.Image("Avatar", parent, Ui.Ui.Cream, UiKit.Circle());
        UiKit.Place(rim.Rect, anchor, at, new Vector2(size, size));
        var bg = UiKit.Image("Bg", rim.Node, BgColour, UiKit.Circle());
        UiKit.Place(bg.Rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size - 8, size - 8));
        var face = UiKit.Image("Face", bg.Node, Vector4.One, CharacterArt.Body(Characters.ById(characterId), false));
        face.PreserveAspect = true;
        UiKit.Place(face.Rect, new Vector2(0.5f, 0.5f), new Vector2(0, -0.06f * size), new Vector2(0.72f * size, 0.85f * size));
        if (localSprite == null && Resolve(photoAddress) == null)
            return rim;
        bg.Node.AddComponent(new Engine.Ui.Mask());
        var photo = UiKit.Image("Photo", bg.Node, Vector4.One);
        UiKit.Stretch(photo.Rect);
        // The disc sprite leaves a margin of 1/64 of its side round the circle: the photo keeps to the disc.
        float inset = (size - 8) / 64f;
        photo.Rect.OffsetMin = new Vector2(inset, inset);
        photo.Rect.OffsetMax = new Vector2(-inset, -inset);
        photo.Node.Active = false;
        void Show(Sprite? s)
        {
            if (s == null || photo.Node.IsDestroyed)
                return;
            photo.Sprite = s;
            photo.Node.Active = true;
            face.Node.Active = false;
        }
        if (localSprite != null)
            Show(localSprite);
        else
            Load(photoAddress, Show);
        return rim;
    }
}
