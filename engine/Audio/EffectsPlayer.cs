namespace Lumorin.Engine.Audio;

/// <summary>
/// Fire-and-forget one-shots, many at once. Voices live in a fixed pool so that playing a sound
/// never allocates; when the pool is full the voice nearest its end gives way.
/// </summary>
public sealed class EffectsPlayer
{
    public const int MaxVoices = 32;

    private struct Voice
    {
        public AudioClip? Clip;
        public int Position; // below 0: frames still to wait before the clip starts
        public float Volume;
    }

    private readonly Mixer _mixer;
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private float _volume = 1f;

    internal EffectsPlayer(Mixer mixer) => _mixer = mixer;

    /// <summary>Volume of the whole effects player, applied on top of each one-shot's own.</summary>
    public float Volume
    {
        get { lock (_mixer.Gate) return _volume; }
        set { lock (_mixer.Gate) _volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>How many one-shots are sounding.</summary>
    public int ActiveCount
    {
        get
        {
            lock (_mixer.Gate)
            {
                int n = 0;
                foreach (ref readonly Voice v in _voices.AsSpan())
                    n += v.Clip != null ? 1 : 0;
                return n;
            }
        }
    }

    /// <summary>Starts <paramref name="clip"/> with the next mixed frame.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f) => PlayOneShotAt(clip, volume, 0);

    /// <summary>
    /// Starts <paramref name="clip"/> at mixer frame <paramref name="atFrame"/> (see
    /// <see cref="Mixer.FramesMixed"/>), to the sample; a frame already mixed means the next one.
    /// </summary>
    public void PlayOneShotAt(AudioClip clip, float volume, long atFrame)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.IsDestroyed)
            return;
        lock (_mixer.Gate)
        {
            int slot = -1;
            int mostLeft = int.MaxValue;
            for (int i = 0; i < _voices.Length; i++)
            {
                ref Voice v = ref _voices[i];
                if (v.Clip == null)
                {
                    slot = i;
                    break;
                }
                int left = v.Clip.LengthSamples - v.Position;
                if (left < mostLeft)
                {
                    mostLeft = left;
                    slot = i;
                }
            }
            long wait = Math.Clamp(atFrame - _mixer.FramesMixed, 0, int.MaxValue);
            _voices[slot] = new Voice { Clip = clip, Position = -(int)wait, Volume = Math.Clamp(volume, 0f, 1f) };
        }
    }

    /// <summary>Silences every one-shot of <paramref name="clip"/>, those still waiting to start too.</summary>
    public void Stop(AudioClip clip)
    {
        lock (_mixer.Gate)
        {
            for (int i = 0; i < _voices.Length; i++)
            {
                if (ReferenceEquals(_voices[i].Clip, clip))
                    _voices[i] = default;
            }
        }
    }

    public void StopAll()
    {
        lock (_mixer.Gate)
            Array.Clear(_voices);
    }

    /// <summary>Adds every sounding voice into <paramref name="output"/>. Called under the mixer's lock.</summary>
    internal void MixInto(Span<float> output)
    {
        for (int k = 0; k < _voices.Length; k++)
        {
            ref Voice v = ref _voices[k];
            if (v.Clip == null)
                continue;
            float[]? samples = v.Clip.Buffer;
            if (samples == null)
            {
                v = default;
                continue;
            }
            int skip = 0;
            if (v.Position < 0)
            {
                skip = Math.Min(output.Length, -v.Position);
                v.Position += skip;
                if (v.Position < 0)
                    continue;
            }
            int n = Math.Min(output.Length - skip, samples.Length - v.Position);
            if (n > 0)
            {
                float gain = v.Volume * _volume;
                ReadOnlySpan<float> src = samples.AsSpan(v.Position, n);
                Span<float> dst = output.Slice(skip, n);
                for (int i = 0; i < n; i++)
                    dst[i] += src[i] * gain;
                v.Position += n;
            }
            if (v.Position >= samples.Length)
                v = default;
        }
    }
}
