using System.ComponentModel;
using System.Diagnostics;

namespace Lumorin.Game;

/// <summary>
/// The video encoder of a capture run: an outside program fed raw frames on its standard input.
/// The frames stay where the readback left them (a ring of slots); a writer thread sends each one
/// to the pipe top row first, so the render loop only waits when the encoder falls a whole ring
/// behind; nothing is copied or allocated per frame.
/// </summary>
public sealed class CaptureEncoder
{
    /// <summary>Slots of the ring: one read back while one waits for the pipe and one is written.</summary>
    public const int RingSize = 3;

    private readonly Process _process;
    private readonly Stream _input;
    private readonly FlippedRowsWriter _rows;
    private readonly IntPtr[] _ring = new IntPtr[RingSize];
    private readonly SemaphoreSlim _free = new(RingSize, RingSize);
    private readonly SemaphoreSlim _filled = new(0, RingSize + 1);
    private readonly Thread _writer;
    private readonly Queue<string> _stderr = new();
    private int _fillAt;
    private int _takeAt;
    private long _submitted;
    private long _written;
    private long _writeTicks;
    private long _waitTicks;
    private volatile string? _error;

    private CaptureEncoder(Process process, int width, int height)
    {
        _process = process;
        _input = process.StandardInput.BaseStream;
        _rows = new FlippedRowsWriter((System.IO.Pipes.PipeStream)_input, width * Lumorin.Engine.Graphics.FrameReadback.BytesPerPixel, height);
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
    public static CaptureEncoder Start(string program, IEnumerable<string> arguments, int width, int height)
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
        var encoder = new CaptureEncoder(process, width, height);
        process.ErrorDataReceived += encoder.OnStderr;
        process.BeginErrorReadLine();
        return encoder;
    }

    /// <summary>The slot to read the next frame into; waits only while the frame last in it is not yet written.</summary>
    public int NextSlot()
    {
        if (!_free.Wait(0))
        {
            long from = Stopwatch.GetTimestamp();
            _free.Wait();
            _waitTicks += Stopwatch.GetTimestamp() - from;
        }
        int slot = _takeAt;
        _takeAt = (_takeAt + 1) % RingSize;
        return slot;
    }

    /// <summary>
    /// Queues the next slot in the order <see cref="NextSlot"/> handed them out, its frame at
    /// <paramref name="frame"/> (bottom row first), which must stay readable until the slot comes
    /// back from <see cref="NextSlot"/> or <see cref="Finish"/> returns.
    /// </summary>
    public void Submit(IntPtr frame)
    {
        _ring[_fillAt] = frame;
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
        _rows.Dispose();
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
                    _rows.Write(_ring[at]);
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
