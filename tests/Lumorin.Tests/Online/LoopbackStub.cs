using System.Net;
using System.Text;

namespace Lumorin.Tests.Online;

/// <summary>A small HTTP server on 127.0.0.1 at a free port that answers from a handler and counts what it was asked.</summary>
public sealed class LoopbackStub : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<string, string, (int Status, string Body)> _answer;
    private readonly List<(string Path, string Body, string? Auth)> _asked = [];

    public LoopbackStub(Func<string, string, (int Status, string Body)> answer)
    {
        _answer = answer;
        Port = FreePort.Next();
        Url = "http://127.0.0.1:" + Port;
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url { get; }

    public IReadOnlyList<(string Path, string Body, string? Auth)> Asked
    {
        get
        {
            lock (_asked)
                return [.. _asked];
        }
    }

    public int Count(string pathStart) => Asked.Count(a => a.Path.StartsWith(pathStart, StringComparison.Ordinal));

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            try
            {
                string body = await new StreamReader(ctx.Request.InputStream, Encoding.UTF8).ReadToEndAsync();
                string path = ctx.Request.Url!.PathAndQuery;
                lock (_asked)
                    _asked.Add((path, body, ctx.Request.Headers["Authorization"]));
                (int status, string text) = _answer(path, body);
                byte[] bytes = Encoding.UTF8.GetBytes(text);
                ctx.Response.StatusCode = status;
                ctx.Response.ContentType = "application/json";
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or InvalidOperationException)
            {
                // The client gave up or the stub is closing: the next request is served as usual.
            }
        }
    }

    public void Dispose() => _listener.Close();
}
