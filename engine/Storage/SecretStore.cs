/*
 * Keeps a string map in memory and mirrors it to one JSON file. The constructor loads the file,
 * Get answers from the map alone, and Set and Delete change the map and then rewrite the whole
 * file through Save. One lock covers the map and the write, so saves from different threads follow
 * the order of their changes.
 */
using System.Text.Json;

namespace Lumorin.Engine.Storage;

/// <summary>
/// Credentials (the identity refresh token) in a file only the owner may read, apart from the
/// preference store. Every change is written at once, atomically. Values never reach the log.
/// </summary>
public sealed class SecretStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public SecretStore(string path)
    {
        Path = path;
        Load();
    }

    public string Path { get; }

    public string? Get(string key)
    {
        lock (_lock)
            return _values.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>
    /// Returns whether the write succeeded; after false the new value is still in the map, so Get
    /// returns it.
    /// </summary>
    public bool Set(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock)
        {
            _values[key] = value;
            return Save();
        }
    }

    public bool Delete(string key)
    {
        // Removing an absent key counts as success and skips the write.
        lock (_lock)
            return !_values.Remove(key) || Save();
    }

    /// <summary>
    /// Callers hold the lock, so the map cannot change while it is serialised.
    /// </summary>
    private bool Save()
    {
        try
        {
            AtomicFile.Write(Path, JsonSerializer.SerializeToUtf8Bytes(_values), ownerOnly: true);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not save the secrets file: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Called only from the constructor, which is why it takes no lock.
    /// </summary>
    private void Load()
    {
        if (!File.Exists(Path))
            return;
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(Path));
            // Null entries are dropped, so a null from Get means the key is absent.
            if (map != null)
                foreach (var (k, v) in map)
                    if (v != null)
                        _values[k] = v;
        }
        catch (JsonException)
        {
            // Moving the damaged file keeps its bytes from being overwritten by the next Save; an
            // earlier ".corrupt" file is replaced.
            var aside = Path + ".corrupt";
            try
            {
                File.Move(Path, aside, overwrite: true);
                Log.Warn("the secrets file was unreadable; moved it aside, you may need to sign in again");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("the secrets file is unreadable and could not be moved aside");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not read the secrets file: " + e.Message);
        }
    }
}
