/*
 * Runs the static CrashReporter on a clock the tests move by hand, and reads its results back as
 * the session file, the queued report files and the joined log lines. A test starts the reporter,
 * feeds it beats, log lines or reports, calls Update where queued work has to be carried out, and
 * then looks at the disk. The upload tests add a loopback server that answers both the sign-in and
 * the report. Since the reporter is shared by the whole process, each test that starts it stops it
 * in a finally block, or the next would begin with its state.
 */
using Lumorin.Shared;
using Lumorin.Engine;
using Lumorin.Online;

namespace Lumorin.Tests.Online;

/// <summary>
/// The crash reporter in a fresh data folder: how the last run ended, stalls of the main thread
/// (one a real blocked thread under the watchdog, the rest on a clock of the test's own), the error
/// cap, the queue cap, and uploads against a server on loopback.
/// </summary>
[Collection("Game")]
public sealed class CrashReporterTests : OnlineScope
{
    /// <summary>
    /// Milliseconds. Time stands still unless a test adds to it, so waits and stall lengths can be
    /// compared exactly.
    /// </summary>
    private long _now = 10_000;

    /// <summary>
    /// The false leaves the watchdog thread out, so stalls are noticed from the gap between beats
    /// alone.
    /// </summary>
    private void StartOnTestClock() => Assert.True(CrashReporter.Start(AppData.Folder, false, () => _now));

    private static string DiagFolder => Path.Combine(AppData.Folder, "diag");

    /// <summary>
    /// Reads the reports from their files, so a report counts here once it has been written to the
    /// queue.
    /// </summary>
    private static DiagReport[] Queued() =>
        [.. CrashReporter.QueuedFiles().Select(f => WireJson.Read<DiagReport>(File.ReadAllText(f))!)];

    [Theory]
    [InlineData("fg", 0, "The app closed while it was open (crash or out of memory)", 0)]
    [InlineData("freeze", 1, "The game froze and was closed (by the player or by the OS)", 3)]
    [InlineData("freeze", 7, "The game froze and was closed (by the player or by the OS)", 7)]
    [InlineData("bg", 0, null, 0)]
    [InlineData("quit", 0, null, 0)]
    public void TheLastRunIsReportedOnlyWhenItEndedInFrontOrFrozen(string state, int savedFreeze, string? message, int freezeSec)
    {
        try
        {
            // The saved session has to be in place before Start, which reads it to judge the last
            // run and then writes its own.
            Directory.CreateDirectory(DiagFolder);
            File.WriteAllText(Path.Combine(DiagFolder, "session.json"), WireJson.Write(new CrashReporter.SessionState
            {
                State = state,
                AppVersion = "0.9-old",
                Screen = "Playing",
                Stage = "first-steps",
                Practice = true,
                Logs = "12:00:00 I screen Playing",
                SessionSec = 42,
                FreezeSec = savedFreeze,
            }));
            StartOnTestClock();
            DiagReport[] reports = Queued();
            if (message == null)
            {
                Assert.Empty(reports);
                return;
            }
            DiagReport r = Assert.Single(reports);
            // A freeze is reported as at least 3 seconds: a saved 1 becomes 3, while 7 stays 7.
            // The other fields, app version included, are those of the run that ended and not of
            // the present one.
            Assert.Equal(("crash", message, freezeSec), (r.Kind, r.Message, r.FreezeSec));
            Assert.Equal(("Playing", "first-steps", true, 42, "0.9-old"), (r.Screen, r.Stage, r.Practice, r.SessionSec, r.AppVersion));
            Assert.Equal("12:00:00 I screen Playing", r.Logs);
            Assert.Equal((8, "other"), (r.Id.Length, r.Platform));
            // Start has already replaced the old session with one marked as in front, so a crash
            // from here on would be seen at the next start.
            Assert.Equal("fg", CrashReporter.ReadSession()!.State);
        }
        finally
        {
            CrashReporter.Stop();
        }
    }

    [Theory]
    [InlineData(1499, null, false)]
    [InlineData(1500, "the game didn't respond for 1.5s", false)]
    [InlineData(4999, "the game didn't respond for 5.0s", false)]
    [InlineData(6200, "the game didn't respond for 6.2s", true)]
    public void AStallOfTheMainThreadIsLoggedFromOneAndAHalfSecondsAndReportedFromFive(long gapMs, string? line, bool report)
    {
        try
        {
            StartOnTestClock();
            // The first beat sets the mark and the second measures the gap from it. At 4999 ms the
            // log rounds to 5.0s, yet no report is made, because the limit is compared in
            // milliseconds and not on the rounded text.
            CrashReporter.Beat();
            _now += gapMs;
            CrashReporter.Beat();
            string last = CrashReporter.JoinedLogs().Split('\n')[^1];
            if (line == null)
                Assert.DoesNotContain("respond", last, StringComparison.Ordinal);
            else
                Assert.EndsWith(" W " + line, last, StringComparison.Ordinal);
            DiagReport[] reports = Queued();
            Assert.Equal(report, reports.Length == 1);
            // The report gives whole seconds where the log gives tenths: 6200 ms is 6s here and
            // 6.2s in the log line.
            if (report)
                Assert.Equal(("crash", "The game froze for 6s, then carried on", 6), (reports[0].Kind, reports[0].Message, reports[0].FreezeSec));
        }
        finally
        {
            CrashReporter.Stop();
        }
    }

    [Fact]
    public void ABlockedMainThreadIsSavedAsAFreezeByTheWatchdogAndLoggedWhenItComesBack()
    {
        try
        {
            // The watchdog reads the clock from its own thread, so this test reads and moves _now
            // through Interlocked, unlike the single-threaded ones.
            Assert.True(CrashReporter.Start(AppData.Folder, true, () => Interlocked.Read(ref _now)));
            CrashReporter.SetContext("Playing", "first-steps", false);
            CrashReporter.Beat();
            // 3.5 s pass on the game's clock while this thread really blocks; the watchdog, which looks
            // every half second on its own thread, must notice meanwhile.
            Interlocked.Add(ref _now, 3500);
            // Waits at most three real seconds, 30 sleeps of 100 ms, and stops early once the
            // saved state says freeze. No beat is sent meanwhile, as that would end the stall.
            for (int i = 0; i < 30 && CrashReporter.ReadSession()?.State != "freeze"; i++)
                Thread.Sleep(100);
            CrashReporter.SessionState during = CrashReporter.ReadSession()!;
            // The 3500 ms are cut down to 3 whole seconds in the session.
            Assert.Equal(("freeze", "Playing", "first-steps", 3), (during.State, during.Screen, during.Stage, during.FreezeSec));

            CrashReporter.Beat();
            Assert.EndsWith(" W the game didn't respond for 3.5s", CrashReporter.JoinedLogs(), StringComparison.Ordinal);
            // The stall ended below the five seconds that make a report, so the log line is its
            // one trace, and the session goes back to fg so that the next start does not take it
            // for a freeze.
            Assert.Empty(Queued());
            Assert.Equal("fg", CrashReporter.ReadSession()!.State);
        }
        finally
        {
            CrashReporter.Stop();
        }
    }

    [Fact]
    public void OnlyEightDistinctExceptionsARunMakeReportsAndRepeatsMakeNone()
    {
        try
        {
            StartOnTestClock();
            // Ten different messages meet the cap of eight. The message "boom 0" comes back in
            // each round with another second stack line, and still counts as a repeat because its
            // first stack line is the same.
            for (int i = 0; i < 10; i++)
            {
                CrashReporter.OnLog("NullReferenceException: boom " + i, "   at Lumorin.Game.Step()\n   at Lumorin.Loop()", CrashReporter.LogKind.Exception);
                CrashReporter.OnLog("NullReferenceException: boom 0", "   at Lumorin.Game.Step()\n   at Elsewhere()", CrashReporter.LogKind.Exception);
            }
            CrashReporter.OnLog("just an error", "", CrashReporter.LogKind.Error);
            // Update is called before the queue is read for logged exceptions, whereas a report
            // handed to Write is in the queue as soon as that returns.
            CrashReporter.Update();
            DiagReport[] reports = Queued();
            Assert.Equal(8, reports.Length);
            Assert.All(reports, r => Assert.Equal("error", r.Kind));
            Assert.Equal(8, reports.Select(r => r.Message).Distinct().Count());
            // A plain error is logged under E but makes no report, so the count above stays at
            // eight.
            Assert.Contains(" E just an error", CrashReporter.JoinedLogs(), StringComparison.Ordinal);
        }
        finally
        {
            CrashReporter.Stop();
        }
    }

    [Fact]
    public void AnEngineErrorWithAStackTraceIsAnExceptionAndTheLogKeepsFortyLines()
    {
        try
        {
            StartOnTestClock();
            // With the error after them these are at least 46 lines, more than the log holds, so
            // the oldest drop out and the error has to be the last one left.
            for (int i = 0; i < 45; i++)
                Log.Info("line " + i);
            Log.Error("LumorinGame on \"Lumorin\" failed: System.InvalidOperationException: bad\n   at Lumorin.Game.Update()");
            CrashReporter.Update();
            DiagReport r = Assert.Single(Queued());
            // The text is split at its first line break: what comes before is the message, the
            // rest the stack. The log line is marked X, as an exception, though it came in through
            // Log.Error.
            Assert.Equal("LumorinGame on \"Lumorin\" failed: System.InvalidOperationException: bad", r.Message);
            Assert.Equal("   at Lumorin.Game.Update()", r.Stack);
            string[] lines = CrashReporter.JoinedLogs().Split('\n');
            Assert.Equal(CrashReporter.MaxLogLines, lines.Length);
            Assert.EndsWith(" X LumorinGame on \"Lumorin\" failed: System.InvalidOperationException: bad", lines[^1], StringComparison.Ordinal);
        }
        finally
        {
            CrashReporter.Stop();
        }
    }

    [Fact]
    public void WritingTheThirtyFirstReportDeletesTheTwoOldest()
    {
        try
        {
            StartOnTestClock();
            string queue = CrashReporter.QueueFolder;
            // The number is padded to 19 digits so that sorting by name is sorting by number,
            // which makes OLD0 and OLD1 the oldest.
            for (int i = 0; i < 30; i++)
                File.WriteAllText(Path.Combine(queue, (1_000_000L + i).ToString("D19", System.Globalization.CultureInfo.InvariantCulture) + "-OLD" + i + ".json"), "{}");
            CrashReporter.Write(CrashReporter.NewReport("error"));
            string[] names = [.. CrashReporter.QueuedFiles().Select(Path.GetFileName)!];
            // 30 old files and the new one make 31, and two are deleted, which leaves 29. The
            // hyphen in the endings matters: without it OLD10 and OLD20 could be mistaken for OLD0
            // by a looser match.
            Assert.Equal(29, names.Length);
            Assert.DoesNotContain(names, n => n!.EndsWith("-OLD0.json", StringComparison.Ordinal) || n.EndsWith("-OLD1.json", StringComparison.Ordinal));
            Assert.Contains(names, n => n!.EndsWith("-OLD2.json", StringComparison.Ordinal));
        }
        finally
        {
            CrashReporter.Stop();
        }
    }

    /// <summary>
    /// The stub hands out both tokens at sign-in, and the tests search the sent reports for these
    /// same strings.
    /// </summary>
    private const string RefreshToken = "refresh-secret-0123456789";
    private const string IdToken = "eyJhbGciOiJub25lIn0.eyJzdWIiOiJ1MSJ9.c2ln";

    /// <summary>
    /// Answers three kinds of path: sign-up succeeds, /diag gives the status under test, and
    /// anything else is a 404.
    /// </summary>
    private static LoopbackServer Server(int diagStatus) => new((path, _) => path.Contains("accounts:signUp", StringComparison.Ordinal)
        ? (200, "{\"idToken\":\"" + IdToken + "\",\"refreshToken\":\"" + RefreshToken + "\",\"localId\":\"u1\",\"expiresIn\":\"3600\"}")
        : path.StartsWith("/diag", StringComparison.Ordinal) ? (diagStatus, diagStatus < 300 ? "{}" : "{\"error\":\"no\"}") : (404, "{}"));

    /// <summary>
    /// Success and the refusals 400 and 413 remove the file, since sending it again would change
    /// nothing. With 429 and 503 it stays for another try, after ten minutes and one minute.
    /// </summary>
    [Theory]
    [InlineData(200, false, 1_000)]
    [InlineData(400, false, 1_000)]
    [InlineData(413, false, 1_000)]
    [InlineData(429, true, 600_000)]
    [InlineData(503, true, 60_000)]
    public void AnUploadAnswerDecidesWhetherTheFileStaysAndHowLongTheNextWaits(int status, bool kept, long waitMs)
    {
        using LoopbackServer stub = Server(status);
        Backend.Reset(Config(stub.Url, stub.Url));
        try
        {
            StartOnTestClock();
            CrashReporter.Write(CrashReporter.NewReport("error"));
            // The clock moves on before Update so that the upload is due, and then stands still,
            // so the next send time is exactly _now plus the wait.
            _now += 2_000;
            CrashReporter.Update();
            // Update returns with the upload still under way; Pump then runs until the answer has
            // been handled.
            Assert.True(CrashReporter.Uploading);
            Pump(() => !CrashReporter.Uploading);
            Assert.Equal(kept, CrashReporter.QueuedFiles().Length == 1);
            Assert.Equal(_now + waitMs, CrashReporter.NextSendMs);
            Assert.Equal("Bearer " + IdToken, stub.Asked.Single(a => a.Path == "/diag").Auth);
        }
        finally
        {
            CrashReporter.Stop();
        }
    }

    [Fact]
    public void APlayerReportIsSentAtOnceAnsweredAndCarriesNoToken()
    {
        using LoopbackServer stub = Server(200);
        Backend.Reset(Config(stub.Url, stub.Url));
        try
        {
            StartOnTestClock();
            // Signed in first, so the refresh token is on disk and the ID token in memory.
            string? token = null;
            Backend.Auth!.Token(t => token = t);
            Pump(() => token != null);
            // Both tokens are put where they could leak: in the log lines here, and the ID token
            // also in the player's own text below.
            CrashReporter.Breadcrumb("I", "header Authorization: Bearer " + IdToken);
            CrashReporter.Breadcrumb("I", "refreshed with " + RefreshToken);

            bool? ok = null;
            // The id is returned at once, for the player to quote, while the result arrives later
            // through the callback.
            string? id = CrashReporter.SendReport("Ranking or score", "my token is " + IdToken, r => ok = r);
            Assert.Equal(8, id!.Length);
            CrashReporter.Update();
            Pump(() => ok != null);
            Assert.True(ok);
            Assert.Empty(CrashReporter.QueuedFiles());

            string body = stub.Asked.Single(a => a.Path == "/diag").Body;
            DiagReport sent = WireJson.Read<DiagReport>(body)!;
            // A player's report takes its category as its message too, and carries the same id
            // that SendReport returned.
            Assert.Equal(("report", "Ranking or score", "Ranking or score", id), (sent.Kind, sent.Category, sent.Message, sent.Id));
            Assert.DoesNotContain(IdToken, body, StringComparison.Ordinal);
            Assert.DoesNotContain(RefreshToken, body, StringComparison.Ordinal);
            // The token alone is cut out, and the words around it stay readable in the log.
            Assert.Contains("Bearer [removed]", sent.Logs, StringComparison.Ordinal);
        }
        finally
        {
            CrashReporter.Stop();
        }
    }

    [Fact]
    public void WithoutABackendNothingStartsAndReportsCannotBeSent()
    {
        // No backend is configured in this test, so Boot must leave the reporter unavailable.
        // SendReport then returns null instead of an id, and not even the diag folder is made.
        CrashReporter.Boot();
        Assert.False(CrashReporter.Available);
        Assert.Null(CrashReporter.SendReport("Something else", "", null));
        Assert.False(Directory.Exists(DiagFolder));
    }
}
