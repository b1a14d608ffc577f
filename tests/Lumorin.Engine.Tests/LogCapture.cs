/*
 * Records log lines by subscribing to the static Log.Written event from construction until
 * Dispose; a lock guards the list because lines can come from other threads, and Lines returns a
 * copy that later writes cannot change.
 */
namespace Lumorin.Engine.Tests;

/// <summary>Collects log lines written while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = [];

    public LogCapture() => Log.Written += OnWritten;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToArray();
        }
    }

    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    private void OnWritten(LogLevel level, string line)
    {
        lock (_lines)
            _lines.Add(line);
    }

    public void Dispose() => Log.Written -= OnWritten;
}
