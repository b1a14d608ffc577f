namespace Lumorin.Engine.Storage;

/// <summary>The game's preference store, "prefs.json" in the app data folder, opened on first use.</summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private static PrefStore? _store;
    private static readonly Lock _lock = new();

    public static PrefStore Store
    {
        get
        {
            lock (_lock)
                return _store ??= new PrefStore(Path.Combine(AppData.Folder, FileName));
        }
    }

    /// <summary>Forgets the open store so the next use reads the data folder again (tests).</summary>
    public static void Reopen()
    {
        lock (_lock)
            _store = null;
    }

    public static bool Has(string key) => Store.Has(key);
    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => Store.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void Delete(string key) => Store.Delete(key);
    public static bool Save() => Store.Save();

    /// <summary>Saves when a store is open and holds unsaved values (the game is quitting).</summary>
    public static void SaveIfChanged()
    {
        PrefStore? s;
        lock (_lock)
            s = _store;
        if (s is { HasUnsavedChanges: true })
            s.Save();
    }
}
