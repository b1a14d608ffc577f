using System.Diagnostics;
using System.Net.Sockets;

namespace Lumorin.Testing;

/// <summary>
/// A throw-away Redis server on a loopback port, in the foreground under <see cref="TetheredProcess"/>,
/// keeping nothing on disk: a stop and a start give an empty server on the same port, as a Redis
/// that lost its data.
/// </summary>
public sealed class RedisServer : IDisposable
{
    private readonly string _dir;
    private readonly int _databases;
    private TetheredProcess? _process;

    public int Port { get; } = FreePort.Next();

    public RedisServer(int databases = 16)
    {
        if (!File.Exists("/usr/bin/redis-server"))
            throw new InvalidOperationException("redis-server is not installed: run scripts/setup");
        _databases = databases;
        _dir = Directory.CreateTempSubdirectory("lumorin-redis-").FullName;
    }

    public bool Running => _process is { Process.HasExited: false };

    /// <summary>The running server's process group (0 when stopped): what a load run counts the CPU of.</summary>
    public int Group => _process?.Group ?? 0;

    public string Connection(int database = 0) => "127.0.0.1:" + Port + ",defaultDatabase=" + database + ",abortConnect=false";

    public void Start()
    {
        if (Running)
            return;
        _process?.Dispose();
        var psi = new ProcessStartInfo("/usr/bin/redis-server") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                     "--save", "", "--appendonly", "no", "--databases", _databases.ToString(System.Globalization.CultureInfo.InvariantCulture), "--dir", _dir })
            psi.ArgumentList.Add(a);
        // Nothing is kept there, so the folder may go with each stop (and with the test host).
        Directory.CreateDirectory(_dir);
        _process = TetheredProcess.Start(psi, _dir);
        _process.KeepOutput(_ => { });
        DateTime give = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < give)
        {
            if (_process.Process.HasExited)
                throw new InvalidOperationException("redis-server ended at start with code " + _process.Process.ExitCode);
            if (Answers())
                return;
            Thread.Sleep(50);
        }
        throw new TimeoutException("redis-server did not answer within 30 s");
    }

    public void Stop()
    {
        _process?.Dispose();
        _process = null;
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private bool Answers()
    {
        try
        {
            using var tcp = new TcpClient();
            tcp.Connect("127.0.0.1", Port);
            using NetworkStream s = tcp.GetStream();
            s.Write("PING\r\n"u8);
            byte[] buf = new byte[16];
            int n = s.Read(buf);
            return n > 0 && buf[0] == (byte)'+';
        }
        catch (SocketException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
