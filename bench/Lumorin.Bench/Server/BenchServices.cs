/*
 * Starts a private PostgreSQL cluster and Redis server the first time It is read, and hands out
 * their connection strings. Start runs once under the Lazy: it makes a temporary directory,
 * creates and starts the cluster there, starts Redis, then hooks Stop to the process's exit.
 * Commands for PostgreSQL go through Pg, which picks the user, and then Run, which turns a failed
 * exit code into an exception.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Lumorin.Bench.Server;

/// <summary>
/// A throw-away PostgreSQL cluster and Redis server on loopback for one benchmark process, stopped
/// when the process ends.
/// </summary>
public sealed class BenchServices
{
    private static readonly Lazy<BenchServices> Shared = new(Start);

    public static BenchServices It => Shared.Value;

    public string Postgres = "";
    public string Redis = "";
    private string _dir = "";
    private string _pgCtl = "";
    private bool _asPostgres;
    private Process? _redis;

    private static BenchServices Start()
    {
        var s = new BenchServices();
        string bin = Directory.GetDirectories("/usr/lib/postgresql").Order().Last() + "/bin";
        s._pgCtl = bin + "/pg_ctl";
        s._dir = Directory.CreateTempSubdirectory("lumorin-bench-pg-").FullName;
        s._asPostgres = Environment.UserName == "root";
        // initdb and the server refuse to run as root, so the directory is handed to the postgres
        // user and Pg switches to that user.
        if (s._asPostgres)
            Run("chown", "-R", "postgres", s._dir);
        int pg = FreePort(), redis = FreePort();
        s.Pg(bin + "/initdb", "-D", s._dir + "/data", "-U", "bench", "-A", "trust", "--no-sync", "-E", "UTF8");
        // -w returns only once the server takes connections. -l matters too: without a log file
        // the server would hold on to the redirected pipes and Run would wait for their end.
        s.Pg(s._pgCtl, "-D", s._dir + "/data", "-l", s._dir + "/pg.log", "-w", "-o",
            "-p " + pg + " -k " + s._dir + " -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c shared_buffers=512MB", "start");
        s.Postgres = "Host=127.0.0.1;Port=" + pg + ";Username=bench;Database=postgres;Maximum Pool Size=64";
        var psi = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true };
        foreach (string a in new[] { "--port", redis.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            psi.ArgumentList.Add(a);
        s._redis = Process.Start(psi)!;
        // The output is read and dropped, because a full pipe would block Redis.
        s._redis.OutputDataReceived += (_, _) => { };
        s._redis.BeginOutputReadLine();
        // allowAdmin is needed by BoardSeed.FlushRedisAsync, whose flush is an admin command.
        s.Redis = "127.0.0.1:" + redis + ",abortConnect=false,allowAdmin=true,syncTimeout=60000,asyncTimeout=60000";
        Thread.Sleep(500);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => s.Stop();
        return s;
    }

    private void Stop()
    {
        // A failed stop is swallowed so that Redis is still killed and the directory still
        // deleted.
        try
        {
            Pg(_pgCtl, "-D", _dir + "/data", "-m", "immediate", "-w", "stop");
        }
        catch (InvalidOperationException)
        {
        }
        if (_redis is { HasExited: false })
            _redis.Kill();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    private void Pg(string file, params string[] args)
    {
        if (_asPostgres)
            Run("runuser", ["-u", "postgres", "--", file, .. args]);
        else
            Run(file, args);
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException(file + " failed: " + err);
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
