namespace Lumorin.Engine.Audio;

/// <summary>
/// Mixes the music player and the effects player into mono output and keeps the audio clock: the
/// number of frames handed to the output so far. The output (a device callback, the silent
/// fallback, or a test) pulls frames through <see cref="Render"/>; the game changes the players
/// from the main thread. One lock guards both sides and is held only for a command or one mix.
/// </summary>
public sealed class Mixer
{
    public const int Rate = 44100;

    // A time computed as frames / Rate must map back to the same frame despite rounding.
    private const double FrameSlack = 1e-6;

    private long _framesMixed;
    private float _volume = 1f;
    private volatile bool _muted;

    public Mixer()
    {
        Music = new MusicPlayer(this);
        Effects = new EffectsPlayer(this);
    }

    internal object Gate { get; } = new();

    /// <summary>True when no sound device opened: what is mixed is heard nowhere.</summary>
    public bool NoDevice { get; set; }

    public MusicPlayer Music { get; }

    public EffectsPlayer Effects { get; }

    /// <summary>Frames produced so far; only ever grows.</summary>
    public long FramesMixed => Volatile.Read(ref _framesMixed);

    /// <summary>The audio clock in seconds: <see cref="FramesMixed"/> / <see cref="Rate"/>.</summary>
    public double Clock => FramesMixed / (double)Rate;

    /// <summary>Global volume, 0 to 1, applied after the players are summed.</summary>
    public float Volume
    {
        get => Volatile.Read(ref _volume);
        set => Volatile.Write(ref _volume, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Silences the output; the players and the clock run on (capture runs).</summary>
    public bool Muted
    {
        get => _muted;
        set => _muted = value;
    }

    /// <summary>The first frame at or after <paramref name="seconds"/> of the clock.</summary>
    public static long FrameAtOrAfter(double seconds) =>
        (long)Math.Ceiling(seconds * Rate - FrameSlack);

    /// <summary>The frame a time falls in, rounded down.</summary>
    public static long FrameAt(double seconds) =>
        (long)Math.Floor(seconds * Rate + FrameSlack);

    /// <summary>
    /// Fills <paramref name="output"/> with the next frames and advances the clock by its length.
    /// Allocates nothing; safe to call from the audio thread.
    /// </summary>
    public void Render(Span<float> output)
    {
        lock (Gate)
        {
            output.Clear();
            long first = _framesMixed;
            Music.MixInto(output, first);
            Effects.MixInto(output);
            float gain = _muted ? 0f : Volume;
            for (int i = 0; i < output.Length; i++)
                output[i] = Math.Clamp(output[i] * gain, -1f, 1f);
            Volatile.Write(ref _framesMixed, first + output.Length);
        }
    }
}
