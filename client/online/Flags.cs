using Lumorin.Engine.Graphics;
using Lumorin.Engine.Images;
using Lumorin.Engine.Storage;
using Lumorin.Shared;

namespace Lumorin.Online;

/// <summary>
/// The flag sheet: 64 × 48 cells, 16 a row, cell 0 at the top left, one per code of the shared list
/// (<see cref="FlagCodes"/>), which also says which countries the game and its server accept.
/// </summary>
public static class Flags
{
    public const int Cols = 16;
    public const int CellW = 64;
    public const int CellH = 48;
    public const string Resource = "Flags/flags";

    private static Dictionary<string, int>? _index;
    private static Texture? _atlas;
    private static RgbaImage? _sheet;
    private static Dictionary<string, string>? _names;
    private static readonly Dictionary<string, Sprite> _cache = new(StringComparer.Ordinal);

    // The sheet decoding on a worker, started before the window opens so the title's race card finds it ready.
    private static Task<RgbaImage?>? _decoding;

    public static int Count => Index().Count;

    /// <summary>Every country the game has a flag for, in the sheet's order.</summary>
    public static IReadOnlyList<string> Codes => [.. Index().OrderBy(static kv => kv.Value).Select(static kv => kv.Key)];

    public static bool Has(string? code) => code != null && Index().ContainsKey(code.ToLowerInvariant());

    /// <summary>The flag sprite, or null without one. Needs the window (a texture).</summary>
    public static Sprite? For(string? code)
    {
        if (code == null || !Index().TryGetValue(code.ToLowerInvariant(), out int i))
            return null;
        string key = code.ToLowerInvariant();
        if (_cache.TryGetValue(key, out Sprite? s))
            return s;
        if (_atlas == null)
        {
            if (_sheet == null)
                return null;
            _atlas = _sheet.ToTexture("flags");
        }
        int x = i % Cols * CellW;
        int y = _atlas.Height - i / Cols * CellH - CellH;
        s = Sprite.Create("flag " + key, _atlas, new RectI(x, y, CellW, CellH), new System.Numerics.Vector2(0.5f, 0.5f), 100);
        _cache[key] = s;
        return s;
    }

    /// <summary>
    /// The English name of a country; its code in capitals when none is known. The game runs
    /// without the platform's culture data, so the names come with the flags ("Flags/names").
    /// </summary>
    public static string Name(string? code)
    {
        string low = (code ?? "").ToLowerInvariant();
        if (_names == null)
        {
            _names = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (string line in (Resources.LoadText("Flags/names.txt") ?? "").Split('\n'))
            {
                int tab = line.IndexOf('\t');
                if (tab == 2)
                    _names[line[..2]] = line[3..].TrimEnd('\r');
            }
        }
        return _names.TryGetValue(low, out string? name) ? name : low.ToUpperInvariant();
    }

    /// <summary>Forgets the loaded sheet (another resource folder).</summary>
    /// <summary>Starts decoding the flag sheet on a worker; the first flag asked for waits for it.</summary>
    public static void Preload()
    {
        if (_index == null && _decoding == null)
            _decoding = Task.Run(DecodeSheet);
    }

    public static void Reset()
    {
        _decoding?.Wait();
        _decoding = null;
        _index = null;
        _names = null;
        _sheet = null;
        _atlas = null;
        _cache.Clear();
    }

    private static Dictionary<string, int> Index()
    {
        if (_index != null)
            return _index;
        _index = new Dictionary<string, int>(StringComparer.Ordinal);
        _sheet = _decoding != null ? _decoding.GetAwaiter().GetResult() : DecodeSheet();
        _decoding = null;
        if (_sheet == null)
            return _index;
        for (int i = 0; i < FlagCodes.All.Count; i++)
            _index[FlagCodes.All[i]] = i;
        return _index;
    }

    private static RgbaImage? DecodeSheet()
    {
        byte[]? png = Resources.LoadBytes(Resource + ".png");
        if (png == null)
            return null;
        try
        {
            return RgbaImage.Decode(png);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
