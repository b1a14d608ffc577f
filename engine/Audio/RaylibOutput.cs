using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lumorin.Engine.Audio;

/// <summary>
/// The sound card through Raylib: one mono float stream at the mixer's rate whose callback,
/// on the device thread, renders straight from the mixer, so the audio clock counts exactly the
/// frames the device asked for.
/// A device that takes frames faster than it could play them (ALSA's null device, used by the
/// test command) would race the clock ahead of the picture, so the callback waits whenever the
/// clock gets further ahead of the wall clock than any real device buffers. The allowance grows
/// by 0.1 % of the elapsed time so that a sound card whose crystal runs slightly fast is never
/// held back.
/// </summary>
internal sealed unsafe class RaylibOutput : IAudioOutput
{
    // Asked of Raylib for the stream; the device may still request its own period per callback.
    private const int StreamBuffer = 1024;
    private const double MaxLead = 0.2;
    private const double DriftAllowance = 1.001;

    // Raylib has one audio device per process, so the callback finds its mixer here.
    private static Mixer? _current;
    private static int _largestRequest;
    private static long _openedAt;
    private static readonly object _gate = new();
    private static bool _owned;

    private AudioStream _stream;
    private bool _disposed;

    private RaylibOutput(AudioStream stream) => _stream = stream;

    /// <summary>The frames of the largest request seen so far (the device period), or the stream buffer before the first.</summary>
    public int BufferLength
    {
        get
        {
            int seen = Volatile.Read(ref _largestRequest);
            return seen > 0 ? seen : StreamBuffer;
        }
    }

    // One buffer being played, one handed over and waiting.
    public int BufferCount => 2;

    public int SampleRate => Mixer.Rate;

    /// <summary>Opens the default device, or returns null and the reason when it cannot.</summary>
    public static RaylibOutput? TryOpen(Mixer mixer, out string? failure)
    {
        lock (_gate)
        {
            failure = null;
            if (_owned)
            {
                failure = "the audio device is already in use by this process";
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(StreamBuffer);
            // A missing device is reported once, by the caller; the library's own warning and ALSA's
            // dozen lines of its own would repeat it.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            using (QuietStderr.Begin())
                Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsAudioDeviceReady())
            {
                failure = "no audio device opened";
                return null;
            }
            AudioStream stream = Raylib.LoadAudioStream(Mixer.Rate, 32, 1);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                failure = "the audio device refused a stream";
                return null;
            }
            _owned = true;
            return Start(stream, mixer);
        }
    }

    private static RaylibOutput Start(AudioStream stream, Mixer mixer)
    {
        _largestRequest = 0;
        _openedAt = Stopwatch.GetTimestamp();
        Volatile.Write(ref _current, mixer);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        return new RaylibOutput(stream);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* data, uint frames)
    {
        var output = new Span<float>(data, (int)frames);
        Mixer? mixer = Volatile.Read(ref _current);
        if (mixer == null)
        {
            output.Clear();
            return;
        }
        if ((int)frames > _largestRequest)
            Volatile.Write(ref _largestRequest, (int)frames);
        double lead = mixer.Clock - Stopwatch.GetElapsedTime(_openedAt).TotalSeconds * DriftAllowance - MaxLead;
        if (lead > 0)
            Thread.Sleep((int)Math.Ceiling(lead * 1000));
        try
        {
            mixer.Render(output);
        }
        catch (Exception)
        {
            // An exception must not cross into the device thread's native code.
            output.Clear();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
            _stream = default;
            Volatile.Write(ref _current, null);
            _owned = false;
        }
    }
}
