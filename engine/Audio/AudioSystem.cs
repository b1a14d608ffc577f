namespace Lumorin.Engine.Audio;

/// <summary>
/// The game's sound: one <see cref="Mixer"/> with its music and effects players, running on the
/// sound card or, when none opens, on a silent output that keeps the same clock. The game reads
/// <see cref="Clock"/> and subtracts <see cref="OutputLatency"/> to know what is heard now.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly IAudioOutput _output;

    private AudioSystem(Mixer mixer, IAudioOutput output, bool silent)
    {
        Mixer = mixer;
        _output = output;
        IsSilent = silent;
        mixer.NoDevice = silent;
    }

    public Mixer Mixer { get; }

    public MusicPlayer Music => Mixer.Music;

    public EffectsPlayer Effects => Mixer.Effects;

    /// <summary>Seconds of frames handed to the output; monotonic.</summary>
    public double Clock => Mixer.Clock;

    /// <summary>True when no device opened and the silent output runs instead.</summary>
    public bool IsSilent { get; }

    public int BufferLength => _output.BufferLength;

    public int BufferCount => _output.BufferCount;

    public int SampleRate => _output.SampleRate;

    /// <summary>BufferLength · BufferCount / SampleRate: how long a mixed frame waits before it is heard.</summary>
    public double OutputLatency => BufferLength * (double)BufferCount / Math.Max(1, SampleRate);

    /// <summary>
    /// Opens the sound card; without one (or with the card already taken by another
    /// <see cref="AudioSystem"/> of this process), warns once and runs silent.
    /// </summary>
    public static AudioSystem Open()
    {
        var mixer = new Mixer();
        RaylibOutput? device;
        string? failure;
        try
        {
            device = RaylibOutput.TryOpen(mixer, out failure);
        }
        catch (DllNotFoundException)
        {
            device = null;
            failure = "the sound library is missing";
        }
        if (device != null)
            return new AudioSystem(mixer, device, silent: false);
        Log.Warn(failure + "; sound is silent, the audio clock runs in real time");
        return new AudioSystem(mixer, new SilentOutput(mixer), silent: true);
    }

    /// <summary>Runs without touching any device (servers, tools).</summary>
    public static AudioSystem OpenSilent()
    {
        var mixer = new Mixer();
        return new AudioSystem(mixer, new SilentOutput(mixer), silent: true);
    }

    /// <summary>
    /// Runs without a device at the pace of the given clock (seconds, any origin) instead of the
    /// wall clock: the audio clock counts exactly the frames due by it.
    /// </summary>
    public static AudioSystem OpenSilent(Func<double> clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var mixer = new Mixer();
        return new AudioSystem(mixer, new SilentOutput(mixer, clock), silent: true);
    }

    public void Dispose() => _output.Dispose();
}
