namespace Lumorin.Engine.Audio;

/// <summary>
/// Plays one clip at a time: the song. Positions are in frames of the clip; a scheduled start
/// puts the current position on an exact frame of the audio clock.
/// </summary>
public sealed class MusicPlayer
{
    private enum State
    {
        Stopped,
        Scheduled,
        Playing,
        Paused,
    }

    private readonly Mixer _mixer;
    private AudioClip? _clip;
    private long _position;
    private long _startFrame;
    private State _state;
    private float _volume = 1f;
    private bool _loop;

    internal MusicPlayer(Mixer mixer) => _mixer = mixer;

    public AudioClip? Clip
    {
        get { lock (_mixer.Gate) return _clip; }
    }

    public float Volume
    {
        get { lock (_mixer.Gate) return _volume; }
        set { lock (_mixer.Gate) _volume = Math.Clamp(value, 0f, 1f); }
    }

    public bool Loop
    {
        get { lock (_mixer.Gate) return _loop; }
        set { lock (_mixer.Gate) _loop = value; }
    }

    /// <summary>True while the clip sounds or waits for its scheduled start.</summary>
    public bool IsPlaying
    {
        get { lock (_mixer.Gate) return _state is State.Playing or State.Scheduled; }
    }

    public bool IsPaused
    {
        get { lock (_mixer.Gate) return _state == State.Paused; }
    }

    /// <summary>The next frame of the clip to be mixed.</summary>
    public long TimeSamples
    {
        get { lock (_mixer.Gate) return _position; }
    }

    public double Time => TimeSamples / (double)Mixer.Rate;

    /// <summary>Replaces the clip; playback stops and the position returns to the start.</summary>
    public void SetClip(AudioClip? clip)
    {
        lock (_mixer.Gate)
        {
            _clip = clip;
            _state = State.Stopped;
            _position = 0;
        }
    }

    /// <summary>Starts (or resumes) from the current position with the next mixed frame.</summary>
    public void Play()
    {
        lock (_mixer.Gate)
        {
            if (_clip != null)
                _state = State.Playing;
        }
    }

    /// <summary>
    /// Starts from the current position so that its first frame is the first frame mixed at or
    /// after <paramref name="clockTime"/> on the audio clock; a time already past starts at once.
    /// </summary>
    public void PlayScheduled(double clockTime)
    {
        lock (_mixer.Gate)
        {
            if (_clip == null)
                return;
            _startFrame = Mixer.FrameAtOrAfter(clockTime);
            _state = State.Scheduled;
        }
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        lock (_mixer.Gate)
        {
            _state = State.Stopped;
            _position = 0;
        }
    }

    /// <summary>Holds the position; a pending scheduled start is dropped.</summary>
    public void Pause()
    {
        lock (_mixer.Gate)
        {
            if (_state is State.Playing or State.Scheduled)
                _state = State.Paused;
        }
    }

    public void UnPause()
    {
        lock (_mixer.Gate)
        {
            if (_state == State.Paused)
                _state = State.Playing;
        }
    }

    public void Seek(double seconds) => SeekSamples(Mixer.FrameAt(seconds));

    /// <summary>Moves the position, clamped to the clip; takes effect with the next mixed frame.</summary>
    public void SeekSamples(long frame)
    {
        lock (_mixer.Gate)
        {
            long length = _clip?.LengthSamples ?? 0;
            _position = Math.Clamp(frame, 0, length);
        }
    }

    /// <summary>Adds the music into <paramref name="output"/>, whose first frame is clock frame <paramref name="first"/>. Called under the mixer's lock.</summary>
    internal void MixInto(Span<float> output, long first)
    {
        if (_state is State.Stopped or State.Paused || _clip == null)
            return;
        float[]? samples = _clip.Buffer;
        if (samples == null)
        {
            // Destroyed under us: let go of it.
            _clip = null;
            _state = State.Stopped;
            _position = 0;
            return;
        }

        int at = 0;
        if (_state == State.Scheduled)
        {
            long wait = _startFrame - first;
            if (wait >= output.Length)
                return;
            at = (int)Math.Max(0, wait);
            _state = State.Playing;
        }

        float volume = _volume;
        while (at < output.Length)
        {
            if (_position >= samples.Length)
            {
                if (!_loop || samples.Length == 0)
                {
                    _state = State.Stopped;
                    _position = 0;
                    return;
                }
                _position = 0;
            }
            int n = (int)Math.Min(output.Length - at, samples.Length - _position);
            ReadOnlySpan<float> src = samples.AsSpan((int)_position, n);
            Span<float> dst = output.Slice(at, n);
            for (int i = 0; i < n; i++)
                dst[i] += src[i] * volume;
            _position += n;
            at += n;
        }
    }
}
