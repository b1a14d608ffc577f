using Lumorin.Shared;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Lumorin.Engine.Storage;

namespace Lumorin.Online;

// The report queue on disk and its upload, one file at a time.
public static partial class CrashReporter
{
    private const string IdAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    private static long _nextSend = 5000, _nextSave;
    private static bool _sending;
    private static string? _waitId;
    private static Action<bool>? _waitDone;

    /// <summary>Report files waiting to be sent, oldest first.</summary>
    public static string[] QueuedFiles()
    {
        try
        {
            string[] files = Directory.GetFiles(_queueDir, "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return [];
        }
    }

    public static string QueueFolder => _queueDir;

    /// <summary>Milliseconds of the reporter's clock before the next upload may start.</summary>
    public static long NextSendMs => _nextSend;

    public static bool Uploading => _sending;

    /// <summary>A new report of <paramref name="kind"/>, stamped now and filled from the running game.</summary>
    public static DiagReport NewReport(string kind)
    {
        var r = new DiagReport { Kind = kind, At = NowText() };
        Fill(r);
        return r;
    }

    /// <summary>Everything about the machine and the moment; the context and the log when not given.</summary>
    public static void Fill(DiagReport r)
    {
        ArgumentNullException.ThrowIfNull(r);
        if (r.Id.Length == 0)
            r.Id = NewId();
        r.Platform = Platform;
        r.Device = DeviceModel;
        r.Os = OsText;
        r.AppVersion = AppVersion;
        r.Runtime = RuntimeInformation.FrameworkDescription;
        r.Lang = Language;
        r.MemoryMb = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        r.UsedMemoryMb = UsedMb();
        r.SessionSec = SessionSec();
        if (r.Screen == null)
        {
            r.Screen = _screen;
            r.Stage = _stage;
            r.Practice = _practice;
        }
        r.Logs ??= JoinedLogs();
        // Nothing that signs in goes out with a report.
        string? refresh = SecretOrNull();
        r.Message = Scrub.Clean(r.Message, refresh);
        r.Stack = Scrub.Clean(r.Stack, refresh);
        r.Logs = Scrub.Clean(r.Logs, refresh);
        r.Text = Scrub.Clean(r.Text, refresh);
    }

    private static string? SecretOrNull()
    {
        try
        {
            return Secrets.Get(FirebaseAuthRest.RefreshKey);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>8 characters of an unambiguous alphabet from a random identifier.</summary>
    public static string NewId()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        var b = new StringBuilder(8);
        for (int i = 0; i < 8; i++)
            b.Append(IdAlphabet[bytes[i] % 32]);
        return b.ToString();
    }

    /// <summary>Queues <paramref name="r"/> as a new file, keeping the newest reports within the cap.</summary>
    public static void Write(DiagReport r)
    {
        ArgumentNullException.ThrowIfNull(r);
        try
        {
            // A full queue (30) loses its two oldest to a new report, so there is always room for the
            // next one without going over.
            string[] files = QueuedFiles();
            for (int i = 0; i < files.Length - (MaxQueued - 2); i++)
                File.Delete(files[i]);
            string name = DateTime.UtcNow.Ticks.ToString("D19", CultureInfo.InvariantCulture) + "-" + r.Id + ".json";
            string tmp = Path.Combine(_dir, name + ".tmp");
            File.WriteAllText(tmp, WireJson.Write(r));
            File.Move(tmp, Path.Combine(_queueDir, name), true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        _nextSend = Math.Min(_nextSend, Now() + 2000);
    }

    /// <summary>
    /// A report the player wrote: queued and sent at once. Returns its id (null when reports are off);
    /// <paramref name="done"/> tells later whether it reached the server.
    /// </summary>
    public static string? SendReport(string category, string? text, Action<bool>? done)
    {
        if (!_running)
            return null;
        DiagReport r = NewReport("report");
        r.Category = category ?? "";
        r.Text = Cut(Scrub.Clean(text ?? "", null), MaxTextChars);
        r.Message = r.Category;
        Write(r);
        _waitId = r.Id;
        _waitDone = done;
        _nextSend = 0;
        return r.Id;
    }

    /// <summary>Main thread, once a frame: the heartbeat, reports from other threads, the saved state, the upload.</summary>
    public static void Update()
    {
        if (!_running)
            return;
        Beat();
        while (_pending.TryDequeue(out DiagReport? r))
        {
            Fill(r);
            Write(r);
        }
        long now = Now();
        if ((_logsDirty && now >= _nextSave) || now >= _nextSave + 15000)
            SaveSession("fg");
        if (_sending || now < _nextSend)
            return;
        StartUpload(now);
    }

    private static void StartUpload(long now)
    {
        string[] files = QueuedFiles();
        string? file = null;
        if (_waitId != null)
        {
            string end = "-" + _waitId + ".json";
            file = Array.Find(files, f => f.EndsWith(end, StringComparison.Ordinal));
            if (file == null)
                Answer(false);
        }
        file ??= files.Length > 0 ? files[0] : null;
        if (file == null)
        {
            _nextSend = now + 30000;
            return;
        }
        _sending = true;
        Send(file);
    }

    private static void Send(string file)
    {
        byte[] body;
        try
        {
            body = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Done(file, false, 5000);
            return;
        }
        ServerCall.Send("POST", "/diag", body, "application/json", 15, true, (r, _) =>
        {
            if (r == null)
            {
                Done(file, false, 60000);
                return;
            }
            // A report the server cannot take (unreadable, too big) never will: it goes.
            if (r.Succeeded || r.Status is 400 or 413)
            {
                try
                {
                    File.Delete(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
                Done(file, r.Succeeded, 1000);
                return;
            }
            Done(file, false, r.Status == 429 ? 600000 : 60000);
        });
    }

    private static void Done(string file, bool ok, long waitMs)
    {
        _sending = false;
        _nextSend = Now() + waitMs;
        if (_waitId != null && file.EndsWith("-" + _waitId + ".json", StringComparison.Ordinal))
            Answer(ok);
    }

    private static void Answer(bool ok)
    {
        Action<bool>? done = _waitDone;
        _waitId = null;
        _waitDone = null;
        done?.Invoke(ok);
    }

    /// <summary>Takes what signs a player in out of text that leaves the machine.</summary>
    internal static class Scrub
    {
        private static readonly Regex Bearer = new(@"Bearer\s+[^\s""',;]+", RegexOptions.Compiled | RegexOptions.IgnoreCase);
        private static readonly Regex Jwt = new(@"eyJ[A-Za-z0-9_-]{6,}\.[A-Za-z0-9_-]{6,}\.[A-Za-z0-9_-]*", RegexOptions.Compiled);
        private static readonly Regex Named = new(@"(refresh_?token|id_?token|access_?token|token)(""?\s*[=:]\s*""?)[^\s""&,;]+",
            RegexOptions.Compiled | RegexOptions.IgnoreCase);

        public static string Clean(string text, string? secret = null)
        {
            if (string.IsNullOrEmpty(text))
                return text ?? "";
            if (!string.IsNullOrEmpty(secret) && secret.Length >= 8)
                text = text.Replace(secret, "[removed]", StringComparison.Ordinal);
            if (text.Contains("earer", StringComparison.OrdinalIgnoreCase))
                text = Bearer.Replace(text, "Bearer [removed]");
            if (text.Contains("eyJ", StringComparison.Ordinal))
                text = Jwt.Replace(text, "[removed]");
            if (text.Contains("oken", StringComparison.OrdinalIgnoreCase))
                text = Named.Replace(text, "$1$2[removed]");
            return text;
        }
    }
}
