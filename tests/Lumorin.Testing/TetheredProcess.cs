using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lumorin.Testing;

/// <summary>
/// A program a test run needs for a while (a server, a database, an emulator), started in a process
/// group of its own under a small watchdog. Disposing stops the whole group; so does the end of the
/// test host, however it ends (a native crash or a kill leaves no one to call Dispose), and then the
/// watchdog also removes the program's temporary folder.
/// </summary>
public sealed partial class TetheredProcess : IDisposable
{
    // The watchdog: $1 the test host's pid, $2 a folder to remove when the host is gone (or ""),
    // then the program. The program runs in the background so the loop can watch both; stdin is
    // passed on explicitly since a background job would get /dev/null. The group is named "-$$", not
    // "-- -$$": dash's kill takes no "--" and would signal nobody.
    private const string Watchdog = """
        host=$1; dir=$2; shift 2
        exec 3<&0
        "$@" <&3 &
        child=$!
        exec 3<&-
        trap 'kill -TERM "$child" 2>/dev/null; wait "$child"; exit $?' TERM INT
        while kill -0 "$host" 2>/dev/null && kill -0 "$child" 2>/dev/null; do sleep 0.5; done
        if ! kill -0 "$host" 2>/dev/null; then
          trap '' TERM
          kill -TERM -$$ 2>/dev/null; sleep 3; kill -KILL "$child" 2>/dev/null
          [ -n "$dir" ] && rm -rf -- "$dir"
          kill -KILL -$$ 2>/dev/null
        fi
        wait "$child"
        """;

    private readonly string? _folder;
    private readonly int _stopSignal;
    private bool _stopped;

    /// <summary>The watchdog's process: its exit code is the program's, its standard streams are the program's.</summary>
    public Process Process { get; }

    /// <summary>The process group (the watchdog's pid): every process the program starts belongs to it.</summary>
    public int Group => Process.Id;

    private TetheredProcess(Process process, string? folder, int stopSignal)
    {
        Process = process;
        _folder = folder;
        _stopSignal = stopSignal;
    }

    /// <summary>
    /// Starts <paramref name="program"/> (file name, argument list, environment, working folder and
    /// redirections as set) tethered to this process. <paramref name="folder"/> is removed when it stops.
    /// <paramref name="stopSignal"/> is what the program is asked to stop with (15, SIGTERM, by default;
    /// 2, SIGINT, is PostgreSQL's fast shutdown).
    /// </summary>
    public static TetheredProcess Start(ProcessStartInfo program, string? folder = null, int stopSignal = 15)
    {
        var psi = new ProcessStartInfo("setsid")
        {
            UseShellExecute = false,
            RedirectStandardInput = program.RedirectStandardInput,
            RedirectStandardOutput = program.RedirectStandardOutput,
            RedirectStandardError = program.RedirectStandardError,
            WorkingDirectory = program.WorkingDirectory,
        };
        foreach (string a in new[] { "sh", "-c", Watchdog, "tethered", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), folder ?? "", program.FileName })
            psi.ArgumentList.Add(a);
        foreach (string a in program.ArgumentList)
            psi.ArgumentList.Add(a);
        psi.Environment.Clear();
        foreach (var (k, v) in program.Environment)
            psi.Environment[k] = v;
        Process p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + program.FileName);
        return new TetheredProcess(p, folder, stopSignal);
    }

    /// <summary>Hands every line the program writes, on either stream, to <paramref name="line"/> (on any thread).</summary>
    public void KeepOutput(Action<string> line)
    {
        Process.OutputDataReceived += (_, e) => line(e.Data ?? "");
        Process.ErrorDataReceived += (_, e) => line(e.Data ?? "");
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    /// <summary>Asks the group to stop, waits up to <paramref name="grace"/>, then kills what is left, and removes the folder.</summary>
    public void Stop(TimeSpan? grace = null)
    {
        if (_stopped)
            return;
        _stopped = true;
        if (!Process.HasExited)
        {
            _ = Kill(-Group, _stopSignal);
            if (!Process.WaitForExit(grace ?? TimeSpan.FromSeconds(10)))
                _ = Kill(-Group, 9);
            Process.WaitForExit();
        }
        // Whatever the program left in its group after it ended (a helper child) goes with it.
        _ = Kill(-Group, 9);
        if (_folder != null)
        {
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    public void Dispose()
    {
        Stop();
        Process.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
