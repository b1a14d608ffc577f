using Lumorin.Shared;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Lumorin.Engine;

namespace Lumorin.Online;

/// <summary>
/// Crash and problem reports. It keeps the last log lines, writes how the running game stands to
/// "session.json" so the next start can tell a crash from a clean exit, watches the main thread for
/// freezes from a thread of its own, turns logged exceptions into reports, takes reports written
/// by the player, and uploads its queue of report files. Running only with a backend.
/// </summary>
public static partial class CrashReporter
{
    public const int MaxLogLines = 40;
    public const int MaxErrorsPerSession = 8;
    public const int MaxQueued = 30;
    public const int FreezeMs = 3000;
    public const int LogStallMs = 1500;
    public const int ReportFreezeMs = 5000;
    public const int MaxLineChars = 300;
    public const int MaxMessageChars = 500;
    public const int MaxStackChars = 8000;
    public const int MaxTextChars = 1000;

    /// <summary>A desktop build is neither of the phone platforms nor the editor.</summary>
    public const string Platform = "other";

    public sealed class SessionState
    {
        public string State = "";
        public string AppVersion = "";
        public string Screen = "";
        public string Stage = "";
        public string StartedAt = "";
        public string At = "";
        public string Logs = "";
        public bool Practice;
        public int SessionSec;
        public int FreezeSec;
        public int UsedMemoryMb;
    }

    private static readonly Stopwatch _watch = Stopwatch.StartNew();
    private static Func<long> _clock = static () => _watch.ElapsedMilliseconds;

    private static readonly object _logLock = new();
    private static readonly object _fileLock = new();
    private static readonly Queue<string> _logs = new();
    private static readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private static int _errors;
    private static volatile bool _logsDirty;
    private static readonly ConcurrentQueue<DiagReport> _pending = new();

    private static volatile bool _running;
    private static string _dir = "", _queueDir = "", _sessionFile = "";
    private static volatile string _screen = "", _stage = "";
    private static volatile bool _practice;
    private static string _startedAt = "";
    private static string _appVersion = "";
    private static int _usedMb;

    private static string? _device;

    /// <summary>The machine's model as the firmware names it, else "PC".</summary>
    public static string DeviceModel => _device ??= ReadModel();

    public static bool Available => _running;

    /// <summary>Milliseconds since the game started (or the clock a test gave).</summary>
    internal static long Now() => _clock();

    /// <summary>Starts the reporter in the data folder when the game has a backend; once.</summary>
    public static void Boot()
    {
        if (_running || Backend.Config == null)
            return;
        Start(AppData.Folder, true);
    }

    /// <summary>
    /// Starts the reporter on <paramref name="dataFolder"/>. Tests pass their own clock and leave the
    /// watchdog out when they drive freezes by hand.
    /// </summary>
    public static bool Start(string dataFolder, bool watchdog, Func<long>? clock = null)
    {
        if (_running)
            return true;
        _clock = clock ?? (static () => _watch.ElapsedMilliseconds);
        try
        {
            _dir = Path.Combine(dataFolder, "diag");
            _queueDir = Path.Combine(_dir, "queue");
            _sessionFile = Path.Combine(_dir, "session.json");
            Directory.CreateDirectory(_queueDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        _nextSend = 5000;
        _nextSave = 0;
        _sending = false;
        _startedAt = "";
        Interlocked.Exchange(ref _beat, 0);
        Interlocked.Exchange(ref _stallFrom, 0);
        _paused = false;
        _frozen = false;
        _running = true;
        Log.Written += OnLogLine;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        CheckLastSession();
        SaveSession("fg");
        if (watchdog)
            StartWatchdog();
        return true;
    }

    /// <summary>Stops everything and forgets the run's logs and context (a test's end, a controller gone).</summary>
    public static void Stop()
    {
        if (!_running)
            return;
        _running = false;
        StopWatchdog();
        Log.Written -= OnLogLine;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        lock (_logLock)
        {
            _logs.Clear();
            _seen.Clear();
            _errors = 0;
            _logsDirty = false;
        }
        _pending.Clear();
        _screen = _stage = "";
        _practice = false;
        _waitId = null;
        _waitDone = null;
    }

    /// <summary>Tells where the player is; a change is logged and saved.</summary>
    public static void SetContext(string? screen, string? stage, bool practice)
    {
        if (!_running)
            return;
        screen ??= "";
        stage ??= "";
        if (screen == _screen && stage == _stage && practice == _practice)
            return;
        _screen = screen;
        _stage = stage;
        _practice = practice;
        Breadcrumb("I", "screen " + screen + (stage.Length > 0 ? " · stage " + stage : "") + (practice ? " · practice" : ""));
        SaveSession("fg");
    }

    /// <summary>A log line: UTC time, a one-letter level, the message's first line (cut to 300).</summary>
    public static void Breadcrumb(string level, string message)
    {
        if (!_running)
            return;
        string text = message ?? "";
        int nl = text.IndexOf('\n', StringComparison.Ordinal);
        if (nl >= 0)
            text = text[..nl];
        text = Scrub.Clean(text.TrimEnd('\r'));
        string line = DateTime.UtcNow.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + " " + level + " " + text;
        if (line.Length > MaxLineChars)
            line = line[..MaxLineChars];
        lock (_logLock)
        {
            _logs.Enqueue(line);
            while (_logs.Count > MaxLogLines)
                _logs.Dequeue();
            _logsDirty = true;
        }
    }

    /// <summary>The breadcrumbs, oldest first, one a line.</summary>
    public static string JoinedLogs()
    {
        lock (_logLock)
            return string.Join("\n", _logs);
    }

    public enum LogKind
    {
        Info,
        Warning,
        Error,
        Exception,
    }

    /// <summary>Any thread: a breadcrumb, and for an exception a report handed to the main thread.</summary>
    public static void OnLog(string message, string stack, LogKind kind)
    {
        if (!_running)
            return;
        DiagReport? r = ErrorReport(message, stack, kind);
        if (r != null)
            _pending.Enqueue(r);
    }

    private static DiagReport? ErrorReport(string message, string stack, LogKind kind)
    {
        message ??= "";
        stack ??= "";
        Breadcrumb(kind switch { LogKind.Error => "E", LogKind.Warning => "W", LogKind.Exception => "X", _ => "I" }, message);
        if (kind != LogKind.Exception)
            return null;
        int nl = stack.IndexOf('\n', StringComparison.Ordinal);
        string key = message + "|" + (nl >= 0 ? stack[..nl] : stack).Trim();
        lock (_logLock)
        {
            // A loop that throws every frame must not flood the queue.
            if (_errors >= MaxErrorsPerSession || !_seen.Add(key))
                return null;
            _errors++;
        }
        return new DiagReport
        {
            Kind = "error",
            Message = Cut(message, MaxMessageChars),
            Stack = Cut(stack, MaxStackChars),
            At = NowText(),
            Screen = null,
        };
    }

    // The engine's log has no exception type: an error line that carries a stack trace is one.
    private static void OnLogLine(LogLevel level, string line)
    {
        string text = line.StartsWith(Log.Prefix, StringComparison.Ordinal) ? line[Log.Prefix.Length..] : line;
        int at = text.IndexOf("\n   at ", StringComparison.Ordinal);
        if (level == LogLevel.Error && at >= 0)
            OnLog(text[..at], text[(at + 1)..], LogKind.Exception);
        else
            OnLog(text, "", level switch { LogLevel.Error => LogKind.Error, LogLevel.Warning => LogKind.Warning, _ => LogKind.Info });
    }

    // The process is about to die: the report is written here and now, not left for a next frame.
    private static void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is not Exception ex)
            return;
        DiagReport? r = ErrorReport(ex.GetType().FullName + ": " + ex.Message, ex.StackTrace ?? "", LogKind.Exception);
        if (r != null)
        {
            Fill(r);
            Write(r);
        }
        SaveSession("fg");
    }

    private static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Exception ex = e.Exception.InnerException ?? e.Exception;
        OnLog(ex.GetType().FullName + ": " + ex.Message, ex.StackTrace ?? "", LogKind.Exception);
    }

    /// <summary>The game went to the background (lost the focus): no freeze watch, and a clean state on disk.</summary>
    public static void Pause()
    {
        if (!_running)
            return;
        _paused = true;
        SaveSession("bg");
    }

    public static void Resume()
    {
        if (!_running)
            return;
        Interlocked.Exchange(ref _beat, Math.Max(1, Now()));
        _frozen = false;
        _paused = false;
        SaveSession("fg");
        _nextSend = 0;
    }

    /// <summary>The game loop's normal end.</summary>
    public static void Quit()
    {
        if (!_running)
            return;
        _paused = true;
        SaveSession("quit");
    }

    public static void LowMemory()
    {
        Breadcrumb("W", "low memory warning from the OS");
        SaveSession("fg");
    }

    /// <summary>Writes "session.json" with <paramref name="state"/>; failures are ignored.</summary>
    public static void SaveSession(string state)
    {
        if (!_running)
            return;
        if (_startedAt.Length == 0)
            _startedAt = NowText();
        _appVersion = AppVersion;
        _usedMb = UsedMb();
        string logs;
        lock (_logLock)
        {
            logs = string.Join("\n", _logs);
            _logsDirty = false;
        }
        WriteSession(new SessionState
        {
            State = state,
            AppVersion = _appVersion,
            Screen = _screen,
            Stage = _stage,
            StartedAt = _startedAt,
            At = NowText(),
            Logs = logs,
            Practice = _practice,
            SessionSec = SessionSec(),
            UsedMemoryMb = _usedMb,
        });
        _nextSave = Now() + 15000;
    }

    private static void WriteSession(SessionState s)
    {
        string json = WireJson.Write(s);
        lock (_fileLock)
        {
            try
            {
                string tmp = _sessionFile + ".tmp";
                File.WriteAllText(tmp, json);
                File.Move(tmp, _sessionFile, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>The state of the last run; null when there is none or it cannot be read.</summary>
    public static SessionState? ReadSession()
    {
        try
        {
            return File.Exists(_sessionFile) ? WireJson.Read<SessionState>(File.ReadAllText(_sessionFile)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("couldn't read the last session: " + e.Message);
            return null;
        }
    }

    // A run that ended in front or frozen did not end on its own.
    private static void CheckLastSession()
    {
        SessionState? last = ReadSession();
        if (last == null || last.State is not ("fg" or "freeze"))
            return;
        bool freeze = last.State == "freeze";
        var r = new DiagReport
        {
            Kind = "crash",
            Message = freeze ? "The game froze and was closed (by the player or by the OS)" : "The app closed while it was open (crash or out of memory)",
            FreezeSec = freeze ? Math.Max(last.FreezeSec, 3) : 0,
            Screen = last.Screen ?? "",
            Stage = last.Stage ?? "",
            Practice = last.Practice,
            Logs = last.Logs ?? "",
            At = string.IsNullOrEmpty(last.At) ? NowText() : last.At,
        };
        Fill(r);
        r.SessionSec = last.SessionSec;
        r.UsedMemoryMb = last.UsedMemoryMb;
        if (!string.IsNullOrEmpty(last.AppVersion))
            r.AppVersion = last.AppVersion;
        Write(r);
    }

    internal static string NowText() => DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture);

    private static int SessionSec() => (int)(Now() / 1000);

    private static int UsedMb() => (int)(Environment.WorkingSet / (1024 * 1024));

    private static string Cut(string s, int max) => s.Length > max ? s[..max] : s;

    public static string AppVersion =>
        typeof(CrashReporter).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(CrashReporter).Assembly.GetName().Version?.ToString() ?? "";

    private static string ReadModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            string name = File.Exists(dmi) ? File.ReadAllText(dmi).Trim() : "";
            return name.Length > 0 && name.Length <= 100 ? name : "PC";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "PC";
        }
    }

    /// <summary>The system language's English name ("English", "German").</summary>
    public static string Language
    {
        get
        {
            CultureInfo c = CultureInfo.CurrentUICulture;
            while (!c.IsNeutralCulture && c.Parent != CultureInfo.InvariantCulture && c != CultureInfo.InvariantCulture)
                c = c.Parent;
            return c == CultureInfo.InvariantCulture ? "Unknown" : c.EnglishName;
        }
    }

    internal static string OsText => RuntimeInformation.OSDescription;
}
