using System.Net.Http.Headers;
using System.Text;

namespace Lumorin.Engine.Net;

/// <summary>
/// One HTTP exchange run as a task. Fill in the request, <see cref="Send"/> it, then yield it from
/// a routine (or poll <see cref="IsDone"/>); the answer fields are safe to read once it is done.
/// It never throws for network trouble: <see cref="Error"/> says what went wrong. An answer is
/// read only up to <see cref="MaxBytes"/>, counted after decompression, so a hostile or broken
/// server cannot fill the memory (or the disk, with <see cref="SaveTo"/>).
/// </summary>
public sealed class HttpRequest : IWait
{
    private static readonly HttpClient _client = new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.All })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _abort = new();
    private volatile bool _done;
    private float _progress;
    private string? _text;

    public HttpRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method;
    public string Url;
    public readonly List<KeyValuePair<string, string>> Headers = [];
    public byte[]? Body;

    /// <summary>Seconds before the request gives up; the whole exchange, download included.</summary>
    public float Timeout = 30f;

    public const long DefaultMaxBytes = 1024 * 1024;
    public const string TooLargeError = "answer too large";

    /// <summary>The most answer bytes taken; a longer answer ends with <see cref="TooLargeError"/> and status 0.</summary>
    public long MaxBytes = DefaultMaxBytes;

    /// <summary>When set, the answer goes into this file instead of <see cref="Bytes"/>; an answer that is not a success leaves no file.</summary>
    public string? SaveTo;

    /// <summary>The answer passed <see cref="MaxBytes"/> and was dropped.</summary>
    public bool TooLarge { get; private set; }

    public bool IsDone => _done;

    /// <summary>The HTTP status, or 0 when no answer came (network error, time-out, abort).</summary>
    public int Status { get; private set; }

    /// <summary>Null when an answer arrived (whatever its status), else why none did.</summary>
    public string? Error { get; private set; }

    public byte[] Bytes { get; private set; } = [];

    public readonly Dictionary<string, string> ResponseHeaders = new(StringComparer.OrdinalIgnoreCase);

    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);

    /// <summary>Answer status 200–299 and no transport error.</summary>
    public bool Succeeded => Error == null && Status >= 200 && Status < 300;

    /// <summary>0..1 of the answer body received; 1 once done. Stays 0 while the length is unknown.</summary>
    public float DownloadProgress => _done ? 1f : Volatile.Read(ref _progress);

    public Task? Task { get; private set; }

    public HttpRequest Header(string name, string value)
    {
        Headers.Add(new(name, value));
        return this;
    }

    public HttpRequest Send()
    {
        if (Task != null)
            throw new InvalidOperationException("a request is sent once");
        Task = System.Threading.Tasks.Task.Run(RunAsync);
        return this;
    }

    public void Abort() => _abort.Cancel();

    private async Task RunAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.001, Timeout)));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _abort.Token);
        var ct = linked.Token;
        try
        {
            using var msg = new HttpRequestMessage(new HttpMethod(Method), Url);
            if (Body != null)
                msg.Content = new ByteArrayContent(Body);
            foreach (var (name, value) in Headers)
            {
                if (msg.Headers.TryAddWithoutValidation(name, value))
                    continue;
                msg.Content ??= new ByteArrayContent([]);
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)
                    && MediaTypeHeaderValue.TryParse(value, out var type))
                    msg.Content.Headers.ContentType = type;
                else
                    msg.Content.Headers.TryAddWithoutValidation(name, value);
            }
            using var res = await _client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            foreach (var h in res.Headers)
                ResponseHeaders[h.Key] = string.Join(", ", h.Value);
            foreach (var h in res.Content.Headers)
                ResponseHeaders[h.Key] = string.Join(", ", h.Value);
            var length = res.Content.Headers.ContentLength;
            if (length > MaxBytes)
            {
                TooLarge = true;
                Error = TooLargeError;
                return;
            }
            await using var stream = await res.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            if (await ReadBodyAsync(stream, length, ct).ConfigureAwait(false))
                Status = (int)res.StatusCode;
        }
        catch (OperationCanceledException)
        {
            Error = _abort.IsCancellationRequested ? "aborted" : "timed out";
        }
        catch (Exception e)
        {
            Error = e.InnerException?.Message ?? e.Message;
        }
        finally
        {
            if (SaveTo != null && !Succeeded)
                DeletePartial(SaveTo);
            _done = true;
        }
    }

    /// <summary>Copies the answer into memory or the file; false (with the error set) when it passes the cap.</summary>
    private async Task<bool> ReadBodyAsync(Stream stream, long? length, CancellationToken ct)
    {
        await using Stream sink = SaveTo != null
            ? new FileStream(SaveTo, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true)
            : length is > 0 and < int.MaxValue ? new MemoryStream((int)length.Value) : new MemoryStream();
        var chunk = new byte[64 * 1024];
        long total = 0;
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            total += n;
            if (total > MaxBytes)
            {
                TooLarge = true;
                Error = TooLargeError;
                return false;
            }
            await sink.WriteAsync(chunk.AsMemory(0, n), ct).ConfigureAwait(false);
            if (length is > 0)
                Volatile.Write(ref _progress, Math.Min(1f, total / (float)length.Value));
        }
        if (sink is MemoryStream memory)
            Bytes = memory.ToArray();
        return true;
    }

    private static void DeletePartial(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the caller writes it again next time.
        }
    }
}
