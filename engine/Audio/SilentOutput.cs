using System.Diagnostics;

namespace Lumorin.Engine.Audio;

/// <summary>
/// Stands in for a sound card that is not there: a background thread mixes and discards frames at
/// the pace of the wall clock, so the audio clock, song positions and song ends behave as with a
/// device.
/// </summary>
internal sealed class SilentOutput : IAudioOutput
{
    // 10 ms chunks: about how far the clock may trail the wall clock.
    private const int Chunk = Mixer.Rate / 100;

    private readonly Mixer _mixer;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new(false);

    public SilentOutput(Mixer mixer)
    {
        _mixer = mixer;
        _thread = new Thread(Run) { IsBackground = true, Name = "Lumorin silent audio", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    public int BufferLength => Chunk;

    public int BufferCount => 1;

    public int SampleRate => Mixer.Rate;

    private void Run()
    {
        var buffer = new float[Chunk];
        var wall = Stopwatch.StartNew();
        long produced = 0;
        while (!_stop.IsSet)
        {
            long due = (long)(wall.Elapsed.TotalSeconds * Mixer.Rate);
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
