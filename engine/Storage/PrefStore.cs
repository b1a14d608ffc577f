using System.Globalization;
using System.Text.Json;

namespace Lumorin.Engine.Storage;

/// <summary>
/// Integer, float and text values under dotted keys, kept in memory and written to one JSON file
/// by an explicit <see cref="Save"/>. A key holds one value; setting it with another type replaces
/// it. A corrupt file is moved aside with a warning, never silently erased; a value that does not
/// read is left out alone (logged, the file copied aside); a file that exists but cannot be read
/// is left untouched and the session saves nothing.
/// </summary>
public sealed class PrefStore
{
    private enum Kind : byte
    {
        Int,
        Float,
        Text,
    }

    private readonly record struct Value(Kind Kind, long Int, float Float, string? Text);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private bool _changed;

    /// <summary>The longest preferences file read; a longer one is taken as corrupt.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    public PrefStore(string path)
    {
        Path = path;
        Load();
    }

    public string Path { get; }

    /// <summary>
    /// Set when the file could not be read nor moved aside: <see cref="Save"/> then writes nothing,
    /// so a file that may hold the player's data is never replaced by the defaults.
    /// </summary>
    public bool SavesRefused { get; private set; }

    /// <summary>Set when values changed since the last save.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_lock)
                return _changed;
        }
    }

    public bool Has(string key)
    {
        lock (_lock)
            return _values.ContainsKey(key);
    }

    public int GetInt(string key, int fallback = 0)
    {
        lock (_lock)
        {
            if (!_values.TryGetValue(key, out var v))
                return fallback;
            return v.Kind switch
            {
                Kind.Int => (int)Math.Clamp(v.Int, int.MinValue, int.MaxValue),
                Kind.Float => float.IsFinite(v.Float) ? (int)Math.Clamp(v.Float, int.MinValue, int.MaxValue) : fallback,
                _ => fallback,
            };
        }
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        lock (_lock)
        {
            if (!_values.TryGetValue(key, out var v))
                return fallback;
            return v.Kind switch
            {
                Kind.Float => v.Float,
                Kind.Int => v.Int,
                _ => fallback,
            };
        }
    }

    public string GetString(string key, string fallback = "")
    {
        lock (_lock)
            return _values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.Text! : fallback;
    }

    public void SetInt(string key, int value) => Put(key, new Value(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Put(key, new Value(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Value(Kind.Text, 0, 0, value));
    }

    public void Delete(string key)
    {
        lock (_lock)
            _changed |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _changed |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Keys in ordinal order.</summary>
    public string[] Keys()
    {
        lock (_lock)
        {
            var keys = _values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            return keys;
        }
    }

    private void Put(string key, Value v)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old == v)
                return;
            _values[key] = v;
            _changed = true;
        }
    }

    /// <summary>Writes every value atomically. Returns false (and logs) when the disk refused.</summary>
    public bool Save()
    {
        lock (_lock)
        {
            if (SavesRefused)
                return false;
            try
            {
                AtomicFile.Write(Path, Serialise());
                _changed = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("could not save preferences to " + Path + ": " + e.Message);
                return false;
            }
        }
    }

    private byte[] Serialise()
    {
        var keys = _values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (section, kind) in new[] { ("int", Kind.Int), ("float", Kind.Float), ("text", Kind.Text) })
            {
                w.WriteStartObject(section);
                foreach (var k in keys)
                {
                    var v = _values[k];
                    if (v.Kind != kind)
                        continue;
                    switch (kind)
                    {
                        case Kind.Int:
                            w.WriteNumber(k, v.Int);
                            break;
                        case Kind.Float when float.IsFinite(v.Float):
                            w.WriteNumber(k, v.Float);
                            break;
                        case Kind.Float:
                            // JSON has no NaN or infinity; keep them as their names.
                            w.WriteString(k, v.Float.ToString(CultureInfo.InvariantCulture));
                            break;
                        default:
                            w.WriteString(k, v.Text);
                            break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        var bytes = PosixFile.ReadRegular(Path, MaxFileBytes, out var kind, out var problem);
        switch (kind)
        {
            case FileKind.Missing:
                return;
            case FileKind.TooLarge:
                // The game writes a few KB; a file past the limit was not written by it, and
                // reading it would cost many times its size in memory.
                if (!MoveAside(problem!))
                    StopSaving();
                return;
            case FileKind.Other:
                // A folder or a pipe holds no preferences; out of the way, it no longer blocks saves.
                if (!MoveAside(problem!))
                    StopSaving();
                return;
            case FileKind.Unreadable:
                // Unreadable is not corrupt: the file may hold everything the player earned, so it
                // stays as it is and this session saves nothing over it.
                Log.Error("could not read preferences from " + Path + " (" + problem + "); keeping it untouched and saving nothing this session");
                StopSaving();
                return;
        }
        var text = new ReadOnlyMemory<byte>(bytes);
        if (text.Span.StartsWith("\uFEFF"u8))
            text = text[3..];
        int dropped;
        try
        {
            dropped = Parse(text);
        }
        catch (JsonException e)
        {
            _values.Clear();
            if (!MoveAside(OneLine(e.Message, 120)))
                StopSaving();
            return;
        }
        if (dropped > 0)
            KeepCopy(dropped);
    }

    /// <summary>Reads every value that reads well; returns how many were left out (each logged).</summary>
    private int Parse(ReadOnlyMemory<byte> text)
    {
        var dropped = 0;
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("not an object");
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            var kind = section.Name switch
            {
                "int" => Kind.Int,
                "float" => Kind.Float,
                "text" => Kind.Text,
                _ => (Kind?)null,
            };
            if (kind == null || section.Value.ValueKind != JsonValueKind.Object)
            {
                Log.Warn("preference file " + Path + ": left out section \"" + OneLine(section.Name, 40) + "\" ("
                    + (kind == null ? "unknown section" : "not an object") + ")");
                dropped++;
                continue;
            }
            foreach (var p in section.Value.EnumerateObject())
            {
                if (TryRead(kind.Value, p.Value, out var v) && p.Name.Length > 0)
                {
                    _values[p.Name] = v;
                    continue;
                }
                Log.Warn("preference file " + Path + ": left out " + section.Name + " value \"" + OneLine(p.Name, 60) + "\" = "
                    + OneLine(p.Value.GetRawText(), 60));
                dropped++;
            }
        }
        return dropped;
    }

    private static bool TryRead(Kind kind, JsonElement e, out Value v)
    {
        v = default;
        switch (kind)
        {
            case Kind.Int when e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n):
                v = new Value(Kind.Int, n, 0, null);
                return true;
            case Kind.Float when e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f):
                v = new Value(Kind.Float, 0, f, null);
                return true;
            case Kind.Float when e.ValueKind == JsonValueKind.String
                && float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var g):
                v = new Value(Kind.Float, 0, g, null);
                return true;
            case Kind.Text when e.ValueKind == JsonValueKind.String:
                v = new Value(Kind.Text, 0, 0, e.GetString()!);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A file or a name quoted in a log line stays on that one line, and short.</summary>
    private static string OneLine(string s, int max)
    {
        var b = new System.Text.StringBuilder(Math.Min(s.Length, max) + 8);
        foreach (var c in s)
        {
            if (b.Length >= max)
            {
                b.Append('…');
                break;
            }
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069'))
                b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else
                b.Append(c);
        }
        return b.ToString();
    }

    private void StopSaving()
    {
        lock (_lock)
            SavesRefused = true;
    }

    private string FreeAsideName()
    {
        var aside = Path + ".corrupt";
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = Path + ".corrupt" + n;
        return aside;
    }

    /// <summary>Renames whatever is at the path out of the way; false when that failed.</summary>
    private bool MoveAside(string why)
    {
        var aside = FreeAsideName();
        try
        {
            if (Directory.Exists(Path))
                Directory.Move(Path, aside);
            else
                File.Move(Path, aside);
            Log.Warn("preference file " + Path + " was unreadable (" + why + "); moved it to " + aside + " and started afresh");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("preference file " + Path + " is unreadable (" + why + ") and could not be moved aside (" + e.Message + "); saving nothing this session");
            return false;
        }
    }

    /// <summary>The next save drops the values left out; the file as it was stays beside it.</summary>
    private void KeepCopy(int dropped)
    {
        var aside = FreeAsideName();
        try
        {
            File.Copy(Path, aside);
            Log.Warn("preference file " + Path + ": kept every other value; " + dropped + " left out, the file as it was is copied to " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a copy the file must not be replaced: values left out would be gone for good.
            Log.Error("preference file " + Path + ": " + dropped + " values left out and no copy could be kept (" + e.Message + "); saving nothing this session");
            StopSaving();
        }
    }
}
