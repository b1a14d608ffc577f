using System.Diagnostics;

namespace Lumorin.Engine.Audio;

/// <summary>
/// Stands in for a sound card that is not there: a background thread mixes and discards frames at
/// the pace of the wall clock, so the audio clock, song positions and song ends behave as with a
/// device. The pace comes from a clock in seconds, the wall clock unless one is given (tests step
/// their own, so nothing depends on how busy the machine is).
/// </summary>
internal sealed class SilentOutput : IAudioOutput
{
    // 10 ms chunks: about how far the clock may trail the wall clock.
    private const int Chunk = Mixer.Rate / 100;

    private readonly Mixer _mixer;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new(false);
    private readonly Func<double> _seconds;
    private readonly double _start;

    public SilentOutput(Mixer mixer, Func<double>? seconds = null)
    {
        _mixer = mixer;
        if (seconds == null)
        {
            var wall = Stopwatch.StartNew();
            seconds = () => wall.Elapsed.TotalSeconds;
        }
        _seconds = seconds;
        _start = seconds();
        _thread = new Thread(Run) { IsBackground = true, Name = "Lumorin silent audio", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    public int BufferLength => Chunk;

    public int BufferCount => 1;

    public int SampleRate => Mixer.Rate;

    private void Run()
    {
        var buffer = new float[Chunk];
        long produced = 0;
        while (!_stop.IsSet)
        {
            // A clock that steps back holds the audio clock where it is: it never runs backwards.
            long due = (long)((_seconds() - _start) * Mixer.Rate);
            while (due - produced > 0)
            {
                int n = (int)Math.Min(Chunk, due - produced);
                _mixer.Render(buffer.AsSpan(0, n));
                produced += n;
            }
            _stop.Wait(2);
        }
    }

    public void Dispose()
    {
        _stop.Set();
        _thread.Join();
        _stop.Dispose();
    }
}
