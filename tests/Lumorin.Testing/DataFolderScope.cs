using Lumorin.Engine.Storage;

namespace Lumorin.Testing;

/// <summary>
/// The game's data folder pointed at a fresh temporary folder (or a given path) for as long as the
/// scope lives: the stores reopen there, and the previous folder and stores come back on dispose.
/// </summary>
public sealed class DataFolderScope : IDisposable
{
    public const string Variable = "LUMORIN_DATA";

    private readonly string? _old = Environment.GetEnvironmentVariable(Variable);
    private readonly TempFolder? _owned;

    public DataFolderScope(string? path = null)
    {
        if (path == null)
        {
            _owned = new TempFolder("lumorin-data-");
            path = _owned.Path;
        }
        Path = path;
        Environment.SetEnvironmentVariable(Variable, path);
        Prefs.Reopen();
        Secrets.Reopen();
    }

    /// <summary>The data folder in use.</summary>
    public string Path { get; }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(Variable, _old);
        Prefs.Reopen();
        Secrets.Reopen();
        _owned?.Dispose();
    }
}
