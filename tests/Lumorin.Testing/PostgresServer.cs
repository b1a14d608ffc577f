using System.Diagnostics;

namespace Lumorin.Testing;

/// <summary>
/// A throw-away PostgreSQL cluster on a loopback port: made by initdb, run in the foreground as
/// <c>postgres -D</c> under <see cref="TetheredProcess"/> (never daemonised), stopped with its fast
/// shutdown. It can be stopped and started again on the same data, to play a database restart.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    public const string User = "lumorin";

    private readonly string _bin;
    private readonly string _dir;
    // Holds the folder: it goes when this is disposed or when the test host ends, whatever the
    // server's own restarts in between.
    private readonly TetheredProcess _keeper;
    // The database refuses to run as root; a root test run hands the cluster to its own user.
    private readonly string? _runAs = Environment.UserName == "root" ? "postgres" : null;
    private TetheredProcess? _process;

    public int Port { get; }

    /// <summary>Makes a cluster in <paramref name="dir"/> (a new temporary folder when null), removed at the end.</summary>
    public PostgresServer(string? dir = null)
    {
        _bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Order(StringComparer.Ordinal).Last() + "/bin"
            : "";
        if (!File.Exists(Path.Combine(_bin, "postgres")))
            throw new InvalidOperationException("PostgreSQL is not installed: run scripts/setup");
        _dir = dir ?? Directory.CreateTempSubdirectory("lumorin-pg-").FullName;
        Directory.CreateDirectory(_dir);
        _keeper = TetheredProcess.Start(new ProcessStartInfo("sleep") { ArgumentList = { "infinity" }, RedirectStandardOutput = true, RedirectStandardError = true }, _dir);
        if (_runAs is not null)
            Run("chown", "-R", _runAs, _dir);
        Port = FreePort.Next();
        Run(As(Path.Combine(_bin, "initdb"), "-D", DataDir, "-U", User, "-A", "trust", "--no-sync", "-E", "UTF8"));
    }

    public string DataDir => Path.Combine(_dir, "data");

    public bool Running => _process is { Process.HasExited: false };

    /// <summary>The running server's process group (0 when stopped): what a load run counts the CPU of.</summary>
    public int Group => _process?.Group ?? 0;

    /// <summary>A connection string to <paramref name="database"/> as the cluster's owner.</summary>
    public string Connection(string database, int pool = 50) =>
        "Host=127.0.0.1;Port=" + Port + ";Username=" + User + ";Database=" + database + ";Maximum Pool Size=" + pool;

    /// <summary>Starts the server and waits until it takes connections; <paramref name="settings"/> are more "name=value" settings.</summary>
    public void Start(int maxConnections = 300, params string[] settings)
    {
        if (Running)
            return;
        _process?.Dispose();
        var psi = As(Path.Combine(_bin, "postgres"), "-D", DataDir, "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-k", _dir, "-c", "listen_addresses=127.0.0.1", "-c", "fsync=off", "-c", "synchronous_commit=off",
            "-c", "full_page_writes=off", "-c", "max_connections=" + maxConnections);
        foreach (string setting in settings)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(setting);
        }
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        // Stop signal 2 is PostgreSQL's fast shutdown: sessions are ended, nothing is left to recover.
        _process = TetheredProcess.Start(psi, stopSignal: 2);
        _process.KeepOutput(_ => { });
        DateTime give = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < give)
        {
            if (_process.Process.HasExited)
                throw new InvalidOperationException("postgres ended at start with code " + _process.Process.ExitCode);
            if (Ready())
                return;
            Thread.Sleep(100);
        }
        throw new TimeoutException("postgres did not take connections within 60 s");
    }

    /// <summary>Stops the server (fast shutdown), keeping its data for a later start.</summary>
    public void Stop()
    {
        _process?.Dispose();
        _process = null;
    }

    /// <summary>Stops the server and removes the folder.</summary>
    public void Dispose()
    {
        Stop();
        _keeper.Dispose();
    }

    private bool Ready()
    {
        var psi = new ProcessStartInfo(Path.Combine(_bin, "pg_isready"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in new[] { "-h", "127.0.0.1", "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-U", User, "-t", "1" })
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    private ProcessStartInfo As(string file, params string[] args)
    {
        var psi = _runAs is null ? new ProcessStartInfo(file) : new ProcessStartInfo("runuser");
        if (_runAs is not null)
        {
            foreach (string a in new[] { "-u", _runAs, "--", file })
                psi.ArgumentList.Add(a);
        }
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        return psi;
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file);
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        Run(psi);
    }

    private static void Run(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + psi.FileName);
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException(psi.FileName + " did not finish");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException(psi.FileName + " " + string.Join(" ", psi.ArgumentList) + " failed (" + p.ExitCode + "): " + output + err.Result);
    }
}
