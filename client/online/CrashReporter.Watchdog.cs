/*
 * Detects a stalled main loop from two sides that share the beat time and the frozen mark. The
 * main thread stamps each frame through Beat, while a background thread polls that stamp and, once
 * it is 3 seconds old, writes a "freeze" session to disk. If the process dies then, the next start
 * finds that state and reports it. If frames resume, Beat measures the gap and Stalled logs it,
 * queues a report for long ones and restores the normal state.
 */
using System.Globalization;

namespace Lumorin.Online;

// Freezes: the main thread beats once a frame; a thread of its own notices when the beats stop.
public static partial class CrashReporter
{
    /// <summary>
    /// Clock milliseconds of the last frame; 0 means none yet, which both threads take as nothing
    /// to measure.
    /// </summary>
    private static long _beat;
    private static long _stallFrom;
    private static volatile bool _paused;
    private static volatile bool _frozen;
    private static Thread? _watchdog;
    private static volatile int _watchGeneration;

    /// <summary>
    /// Main thread, once a frame: one atomic exchange and a few comparisons, unless the previous
    /// frame was long ago.
    /// </summary>
    public static void Beat()
    {
        if (!_running)
            return;
        // Kept at 1 or more because 0 stands for no beat.
        long now = Math.Max(1, Now());
        long previous = Interlocked.Exchange(ref _beat, now);
        if (_paused || previous == 0)
            return;
        bool marked = _frozen;
        // A freeze the watchdog marked is measured from the beat it recorded, a shorter stall from
        // the previous frame.
        long from = marked ? Interlocked.Read(ref _stallFrom) : previous;
        if (from == 0)
            from = previous;
        if (now - from < LogStallMs)
            return;
        Stalled(now - from, marked);
    }

    private static void Stalled(long gapMs, bool marked)
    {
        _frozen = false;
        double seconds = gapMs / 1000.0;
        Breadcrumb("W", "the game didn't respond for " + seconds.ToString("0.0", CultureInfo.InvariantCulture) + "s");
        // A 2000 ms gap leaves only the log line; 6500 ms logs "6.5s" and also queues a report
        // with 6, since halves round to even.
        if (gapMs >= ReportFreezeMs)
        {
            int sec = (int)Math.Round(seconds, MidpointRounding.ToEven);
            DiagReport r = NewReport("crash");
            r.FreezeSec = sec;
            r.Message = "The game froze for " + sec.ToString(CultureInfo.InvariantCulture) + "s, then carried on";
            Write(r);
        }
        // The disk still says "freeze" here; left so, a later sudden end would be reported as a
        // freeze.
        if (marked)
            SaveSession("fg");
    }

    private static void StartWatchdog()
    {
        // The thread keeps its own number, so raising the field ends it even after a newer
        // watchdog has started.
        int generation = ++_watchGeneration;
        _watchdog = new Thread(() => Watch(generation)) { IsBackground = true, Name = "Lumorin freeze watchdog" };
        _watchdog.Start();
    }

    private static void StopWatchdog()
    {
        _watchGeneration++;
        _watchdog = null;
    }

    private static void Watch(int generation)
    {
        while (generation == _watchGeneration)
        {
            try
            {
                Thread.Sleep(500);
                if (generation != _watchGeneration)
                    return;
                long beat = Interlocked.Read(ref _beat);
                long gap = Now() - beat;
                if (_paused || beat == 0 || gap < FreezeMs)
                    continue;
                if (!_frozen)
                {
                    // Stored before the mark is raised, so a Beat that sees the mark also finds
                    // this freeze's start.
                    Interlocked.Exchange(ref _stallFrom, beat);
                    _frozen = true;
                }
                SaveFreeze(gap);
                Thread.Sleep(1500);
            }
            catch (ThreadInterruptedException)
            {
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
            {
                // The watchdog must outlive anything it trips over.
            }
        }
    }

    // Written again on every pass, so the saved length grows while the freeze lasts.
    private static void SaveFreeze(long gapMs)
    {
        // Copied under the lock because other threads add lines meanwhile; the file is written
        // after releasing it.
        string logs;
        lock (_logLock)
            logs = string.Join("\n", _logs);
        WriteSession(new SessionState
        {
            State = "freeze",
            AppVersion = _appVersion,
            Screen = _screen,
            Stage = _stage,
            StartedAt = _startedAt,
            At = NowText(),
            Logs = logs,
            Practice = _practice,
            SessionSec = SessionSec(),
            FreezeSec = (int)(gapMs / 1000),
            UsedMemoryMb = _usedMb,
        });
    }
}
