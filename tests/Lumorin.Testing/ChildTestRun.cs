/*
 * Runs one xunit test case in a separate dotnet process and turns whatever happens there into a
 * ChildTestResult. RunAsync passes the serialised case and a result path through a temporary
 * folder, then waits for the process to exit. A result file left by a process that exited is the
 * answer; otherwise a ProcessFailure is built from the exit code and the lines that Tail kept.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit.Sdk;

namespace Lumorin.Testing;

/// <summary>The test host's side: starts the child for one test, waits for it, and reads what it wrote.</summary>
internal static class ChildTestRun
{
    private static readonly TimeSpan TimeLimit = TimeSpan.FromMinutes(5);
    private const int TailLines = 40;

    public static async Task<ChildTestResult> RunAsync(IXunitTestCase testCase, CancellationToken cancel)
    {
        string folder = Directory.CreateTempSubdirectory("lumorin-child-").FullName;
        string caseFile = Path.Combine(folder, "case.txt"), resultFile = Path.Combine(folder, "result.json");
        await File.WriteAllTextAsync(caseFile, SerializationHelper.Serialize(testCase), cancel);
        string data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;

        var psi = new ProcessStartInfo(DotnetHost.Path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The order matters: dotnet takes the assembly path first, and the rest become that
        // program's own arguments.
        foreach (string a in new[] { testCase.TestMethod.TestClass.TestCollection.TestAssembly.Assembly.AssemblyPath, ChildTestHost.Flag, caseFile, resultFile })
            psi.ArgumentList.Add(a);
        psi.Environment[ChildTestHost.Variable] = "1";
        psi.Environment["LUMORIN_DATA"] = data;

        var clock = Stopwatch.StartNew();
        var lines = new Tail(TailLines);
        using TetheredProcess child = TetheredProcess.Start(psi, folder);
        // Redirected output has to be drained while the child runs, or a full pipe would block it.
        child.KeepOutput(lines.Add);
        bool ended;
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            limit.CancelAfter(TimeLimit);
            try
            {
                await child.Process.WaitForExitAsync(limit.Token);
                ended = true;
            }
            catch (OperationCanceledException)
            {
                // Both the time limit and the caller's cancellation end up here, so neither is
                // thrown from the wait.
                ended = false;
            }
        }
        if (ended)
            child.Process.WaitForExit(); // the last output lines
        decimal seconds = (decimal)clock.Elapsed.TotalSeconds;
        ChildTestResult? written = null;
        // A child that is still running may be halfway through writing, so its file is ignored.
        if (ended && File.Exists(resultFile))
            written = JsonSerializer.Deserialize<ChildTestResult>(await File.ReadAllTextAsync(resultFile, CancellationToken.None));
        // ExitCode throws while the process is running, hence -1 when the wait was cut short.
        int code = ended ? child.Process.ExitCode : -1;
        child.Stop();
        if (written != null)
        {
            // The host's clock replaces the child's figure, so process start-up is counted.
            written.Seconds = seconds;
            return written;
        }
        // Codes above 128 are read as 128 plus a signal: 139 gives 11, SIGSEGV.
        string why = !ended ? "the test's process did not finish within " + TimeLimit.TotalMinutes + " minutes"
            : code > 128 ? "the test's process died of signal " + (code - 128) + " (" + SignalName(code - 128) + ")"
            : "the test's process ended with exit code " + code + " before reporting";
        return ChildTestResult.ProcessFailure(why + "; its last lines:\n" + lines, seconds, lines.ToString());
    }

    private static string SignalName(int signal) => signal switch
    {
        4 => "SIGILL",
        6 => "SIGABRT",
        7 => "SIGBUS",
        8 => "SIGFPE",
        9 => "SIGKILL",
        11 => "SIGSEGV",
        15 => "SIGTERM",
        _ => "signal " + signal,
    };

    /// <summary>The last lines of the child's output, kept from both streams as they arrive.</summary>
    private sealed class Tail(int keep)
    {
        private readonly Queue<string> _lines = new();

        public void Add(string line)
        {
            lock (_lines)
            {
                _lines.Enqueue(line);
                // One line in, at most one out: the 41st drops the first, so the count stays
                // within keep.
                if (_lines.Count > keep)
                    _lines.Dequeue();
            }
        }

        public override string ToString()
        {
            lock (_lines)
                return string.Join("\n", _lines);
        }
    }
}
