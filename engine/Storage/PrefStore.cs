using System.Globalization;
using System.Text.Json;

namespace Lumorin.Engine.Storage;

/// <summary>
/// Integer, float and text values under dotted keys, kept in memory and written to one JSON file
/// by an explicit <see cref="Save"/>. A key holds one value; setting it with another type replaces
/// it. A file that cannot be read is moved aside with a warning, never silently erased.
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

    public PrefStore(string path)
    {
        Path = path;
        Load();
    }

    public string Path { get; }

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
        if (!File.Exists(Path))
            return;
        try
        {
            var bytes = File.ReadAllBytes(Path);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("not an object");
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object)
                    throw new JsonException("section " + section.Name + " is not an object");
                foreach (var p in section.Value.EnumerateObject())
                    _values[p.Name] = section.Name switch
                    {
                        "int" => new Value(Kind.Int, p.Value.GetInt64(), 0, null),
                        "float" => new Value(Kind.Float, 0, ReadFloat(p.Value), null),
                        "text" => new Value(Kind.Text, 0, 0, p.Value.GetString() ?? throw new JsonException("null text")),
                        _ => throw new JsonException("unknown section " + section.Name),
                    };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            _values.Clear();
            MoveAside(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not corrupt: leave the file for the next start, run on defaults.
            Log.Error("could not read preferences from " + Path + ": " + e.Message);
        }
    }

    private static float ReadFloat(JsonElement e) =>
        e.ValueKind == JsonValueKind.String
            ? float.Parse(e.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
            : e.GetSingle();

    private void MoveAside(string why)
    {
        var aside = Path + ".corrupt";
        for (var n = 1; File.Exists(aside); n++)
            aside = Path + ".corrupt" + n;
        try
        {
            File.Move(Path, aside);
            Log.Warn("preference file " + Path + " was unreadable (" + why + "); moved it to " + aside + " and started afresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("preference file " + Path + " is unreadable (" + why + ") and could not be moved aside: " + e.Message);
        }
    }
}
