using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;

namespace Lumorin.Engine.Net;

/// <summary>
/// Links handed to a running game by a second launch: a Unix domain socket in the data folder,
/// readable and writable by its owner alone. Each connection carries one short text; anything
/// longer than <see cref="MaxBytes"/> is dropped whole. Links are read on a background thread
/// and taken on the main thread.
/// </summary>
public sealed class LinkInbox : IDisposable
{
    public const string FileName = "lumorin.sock";
    public const int MaxBytes = 512;

    // Linux keeps socket paths under 108 bytes, the terminator included.
    private const int MaxPath = 107;

    private readonly Socket _socket;
    private readonly ConcurrentQueue<string> _links = new();
    private readonly Thread _thread;
    private volatile bool _closed;

    public string Path { get; }

    private LinkInbox(Socket socket, string path)
    {
        _socket = socket;
        Path = path;
        _thread = new Thread(Accept) { IsBackground = true, Name = "Lumorin links" };
        _thread.Start();
    }

    public static string DefaultPath => System.IO.Path.Combine(AppData.Folder, FileName);

    /// <summary>
    /// Listens at <paramref name="path"/>, taking over a socket file nobody answers on; null (and one
    /// log line) when another game already listens there or the platform has no such sockets.
    /// </summary>
    public static LinkInbox? Open(string path)
    {
        if (OperatingSystem.IsWindows() || Encoding.UTF8.GetByteCount(path) > MaxPath)
        {
            Log.Warn("links from other launches are not taken here");
            return null;
        }
        if (File.Exists(path))
        {
            if (Answers(path))
            {
                Log.Warn("another game already takes links");
                return null;
            }
            File.Delete(path);
        }
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(path));
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
            return new LinkInbox(socket, path);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            socket.Dispose();
            Log.Warn("cannot take links from other launches: " + e.Message);
            return null;
        }
    }

    /// <summary>Hands <paramref name="link"/> to the game listening at <paramref name="path"/>; false when none does.</summary>
    public static bool Send(string path, string link)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(link);
        if (bytes.Length > MaxBytes || OperatingSystem.IsWindows() || !File.Exists(path))
            return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.SendTimeout = 2000;
            s.Connect(new UnixDomainSocketEndPoint(path));
            s.Send(bytes);
            s.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public bool TryTake(out string link) => _links.TryDequeue(out link!);

    private static bool Answers(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void Accept()
    {
        var buffer = new byte[MaxBytes + 1];
        while (!_closed)
        {
            Socket client;
            try
            {
                client = _socket.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            using (client)
            {
                client.ReceiveTimeout = 2000;
                int n = 0;
                try
                {
                    int got;
                    while (n < buffer.Length && (got = client.Receive(buffer, n, buffer.Length - n, SocketFlags.None)) > 0)
                        n += got;
                }
                catch (SocketException)
                {
                    continue;
                }
                if (n > 0 && n <= MaxBytes)
                    _links.Enqueue(Encoding.UTF8.GetString(buffer, 0, n));
            }
        }
    }

    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        // A connection wakes the blocked accept, which then sees the inbox closed.
        Answers(Path);
        _socket.Dispose();
        try
        {
            File.Delete(Path);
        }
        catch (IOException)
        {
        }
        _thread.Join(1000);
    }
}
