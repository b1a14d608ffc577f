namespace Lumorin.Engine.Audio;

/// <summary>
/// A finished mono sound at <see cref="Mixer.Rate"/> samples per second, held in memory. The clip
/// owns its buffer; <see cref="Destroy"/> releases it and any player still holding the clip lets
/// go of it at its next mix.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;

    private AudioClip(string name, float[] samples)
    {
        Name = name;
        _samples = samples;
        LengthSamples = samples.Length;
    }

    public string Name { get; }

    /// <summary>Length in sample frames (one sample per frame: clips are mono).</summary>
    public int LengthSamples { get; }

    public double Length => LengthSamples / (double)Mixer.Rate;

    public int Frequency => Mixer.Rate;

    public int Channels => 1;

    public bool IsDestroyed => _samples == null;

    /// <summary>The samples, or an empty span once destroyed.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Players read through this; null once the clip is destroyed.</summary>
    internal float[]? Buffer => Volatile.Read(ref _samples);

    /// <summary>Takes ownership of <paramref name="samples"/> (mono, 44,100 Hz).</summary>
    public static AudioClip Create(string name, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        return new AudioClip(name, samples);
    }

    public void Destroy() => Volatile.Write(ref _samples, null);

    public override string ToString() => $"{Name} ({LengthSamples} samples)";
}
