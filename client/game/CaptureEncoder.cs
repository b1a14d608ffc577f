using System.ComponentModel;
using System.Diagnostics;

namespace Lumorin.Game;

/// <summary>
/// The video encoder of a capture run: an outside program fed raw frames on its standard input.
/// Frames go through a small ring of buffers to a writer thread, so the render loop only waits
/// when the encoder falls a whole ring behind; nothing is allocated per frame.
/// </summary>
public sealed class CaptureEncoder
{
    /// <summary>Frames that may wait for the pipe while the next one renders.</summary>
    public const int RingSize = 3;

    private readonly Process _process;
    private readonly Stream _input;
    private readonly byte[][] _ring;
    private readonly SemaphoreSlim _free = new(RingSize, RingSize);
    private readonly SemaphoreSlim _filled = new(0, RingSize + 1);
    private readonly Thread _writer;
    private readonly Queue<string> _stderr = new();
    private int _fillAt;
    private long _submitted;
    private long _written;
    private long _writeTicks;
    private long _waitTicks;
    private volatile string? _error;

    private CaptureEncoder(Process process, int frameBytes)
    {
        _process = process;
        _input = process.StandardInput.BaseStream;
        _ring = new byte[RingSize][];
        for (int i = 0; i < RingSize; i++)
            _ring[i] = new byte[frameBytes];
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "capture pipe" };
        _writer.Start();
    }

    /// <summary>Why the encoder stopped taking frames; null while it works.</summary>
    public string? Error => _error;

    /// <summary>Seconds the writer thread spent in the pipe.</summary>
    public double WriteSeconds => Interlocked.Read(ref _writeTicks) / (double)Stopwatch.Frequency;

    /// <summary>Seconds the render loop waited for a free buffer.</summary>
    public double WaitSeconds => _waitTicks / (double)Stopwatch.Frequency;

    /// <summary>
    /// Starts <paramref name="program"/> directly (no shell) with its input redirected. Throws
    /// <see cref="Win32Exception"/> or <see cref="InvalidOperationException"/> when it cannot start.
    /// </summary>
    public static CaptureEncoder Start(string program, IEnumerable<string> arguments, int frameBytes)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (string a in arguments)
            info.ArgumentList.Add(a);
        Process process = Process.Start(info) ?? throw new InvalidOperationException("the process did not start");
        var encoder = new CaptureEncoder(process, frameBytes);
        process.ErrorDataReceived += encoder.OnStderr;
        process.BeginErrorReadLine();
        return encoder;
    }

    /// <summary>The buffer to fill with the next frame; waits only while the whole ring is queued.</summary>
    public byte[] NextBuffer()
    {
        if (!_free.Wait(0))
        {
            long from = Stopwatch.GetTimestamp();
            _free.Wait();
            _waitTicks += Stopwatch.GetTimestamp() - from;
        }
        return _ring[_fillAt];
    }

    /// <summary>Queues the buffer last handed out by <see cref="NextBuffer"/>.</summary>
    public void Submit()
    {
        _fillAt = (_fillAt + 1) % RingSize;
        Interlocked.Increment(ref _submitted);
        _filled.Release();
    }

    /// <summary>
    /// Sends what is queued, closes the encoder's input and waits for it to finish. Null when the
    /// video was written, else what went wrong.
    /// </summary>
    public string? Finish(int timeoutMs)
    {
        _filled.Release(); // one release past the last frame tells the writer to stop
        _writer.Join();
        try
        {
            _input.Dispose();
        }
        catch (IOException e)
        {
            _error ??= e.Message;
        }
        if (!_process.WaitForExit(timeoutMs))
        {
            try
            {
                _process.Kill();
            }
            catch (InvalidOperationException)
            {
            }
            return "ffmpeg did not finish within " + timeoutMs + " ms";
        }
        _process.WaitForExit(); // lets the standard error reader drain
        int code = _process.ExitCode;
        _process.Dispose();
        if (code != 0)
            return "ffmpeg exited with code " + code + Tail();
        return _error;
    }

    private void WriteLoop()
    {
        int at = 0;
        while (true)
        {
            _filled.Wait();
            if (_written == Interlocked.Read(ref _submitted))
                return;
            if (_error == null)
            {
                long from = Stopwatch.GetTimestamp();
                try
                {
                    _input.Write(_ring[at]);
                }
                catch (IOException e)
                {
                    _error = e.Message;
                }
                Interlocked.Add(ref _writeTicks, Stopwatch.GetTimestamp() - from);
            }
            _written++;
            at = (at + 1) % RingSize;
            _free.Release();
        }
    }

    private void OnStderr(object sender, DataReceivedEventArgs e)
    {
        if (string.IsNullOrEmpty(e.Data))
            return;
        lock (_stderr)
        {
            _stderr.Enqueue(e.Data);
            if (_stderr.Count > 4)
                _stderr.Dequeue();
        }
    }

    private string Tail()
    {
        lock (_stderr)
            return _stderr.Count == 0 ? "" : ": " + string.Join(" / ", _stderr);
    }
}
