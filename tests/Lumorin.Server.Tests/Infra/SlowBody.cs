using System.Net;
using System.Text;

namespace Lumorin.Server.Tests.Infra;

/// <summary>A JSON body sent in two halves: the first at once, the second only once <c>rest</c> completes.</summary>
public sealed class SlowBody(string json, Task rest) : HttpContent
{
    private readonly byte[] _bytes = Encoding.UTF8.GetBytes(json);
    private readonly TaskCompletionSource _halfSent = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once the first half is on the wire.</summary>
    public Task HalfSent => _halfSent.Task;

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
    {
        int half = _bytes.Length / 2;
        await stream.WriteAsync(_bytes.AsMemory(0, half));
        await stream.FlushAsync();
        _halfSent.TrySetResult();
        await rest;
        await stream.WriteAsync(_bytes.AsMemory(half));
    }

    protected override bool TryComputeLength(out long length)
    {
        length = _bytes.Length;
        return true;
    }
}
