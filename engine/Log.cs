namespace Lumorin.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The game's log on standard error. Every line carries the "Lumorin: " prefix; a message that
/// already names its own "Lumorin …: " prefix (capture runs, the champion credit) keeps it.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    public const string Prefix = "Lumorin: ";

    /// <summary>Every line written, with its level; handlers may run on any thread.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warn(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var line = message.StartsWith("Lumorin", StringComparison.Ordinal) ? message : Prefix + message;
        Console.Error.WriteLine(line);
        try
        {
            Written?.Invoke(level, line);
        }
        catch (Exception e)
        {
            // A faulty listener must not take the caller down with it.
            Console.Error.WriteLine(Prefix + "log listener failed: " + e.Message);
        }
    }
}
