/*
 * Shares one SecretStore, opened on first use under a lock so that concurrent first callers get
 * the same instance.
 */
namespace Lumorin.Engine.Storage;

/// <summary>The game's secrets file, "secrets.json" in the app data folder (owner-only).</summary>
public static class Secrets
{
    public const string FileName = "secrets.json";

    private static SecretStore? _store;
    private static readonly Lock _lock = new();

    public static SecretStore Store
    {
        get
        {
            lock (_lock)
                return _store ??= new SecretStore(Path.Combine(AppData.Folder, FileName));
        }
    }

    /// <summary>
    /// Makes the next access build a new store from the file; anyone holding the old instance keeps
    /// its old map.
    /// </summary>
    public static void Reopen()
    {
        lock (_lock)
            _store = null;
    }

    public static string? Get(string key) => Store.Get(key);
    public static bool Set(string key, string value) => Store.Set(key, value);
    public static bool Delete(string key) => Store.Delete(key);
}
