using Lumorin.Engine.Audio;

namespace Lumorin.Game;

/// <summary>
/// The song clock of a run. The frame clock drives the song time and the audio clock pulls it
/// gently, so ticks advance smoothly but never drift from what the player hears.
/// </summary>
public sealed class SongClock
{
    private readonly Mixer _mixer;
    private readonly Func<double> _outputLatency;
    private double _songTime;
    private double _schedDsp;
    private double _clipPosAtSched;

    /// <param name="outputLatency">Seconds of audio queued in the output buffers.</param>
    public SongClock(Mixer mixer, Func<double> outputLatency)
    {
        _mixer = mixer;
        _outputLatency = outputLatency;
    }

    /// <summary>Song-file seconds that belong to song time 0; only a real recording has one.</summary>
    public double SongOffset;

    /// <summary>The player's calibration plus the game's own, in milliseconds.</summary>
    public double InputOffsetMs;

    /// <summary>The smoothed song time, seconds; tick = time · 240.</summary>
    public double SongTime
    {
        get => _songTime;
        set => _songTime = value;
    }

    public double ScheduledAt => _schedDsp;

    public double ClipPositionAtSchedule => _clipPosAtSched;

    /// <summary>Schedules the song so that <paramref name="fromSongTime"/> sounds 0.06 s from now.</summary>
    public void StartClock(double fromSongTime)
    {
        MusicPlayer music = _mixer.Music;
        _clipPosAtSched = SongOffset + fromSongTime;
        _schedDsp = _mixer.Clock + 0.06;
        music.Stop();
        if (_clipPosAtSched >= 0)
        {
            double length = music.Clip?.Length ?? 0;
            music.Seek(Math.Min(_clipPosAtSched, Math.Max(0, length - 0.01)));
            music.PlayScheduled(_schedDsp);
        }
        else
        {
            music.Seek(0);
            music.PlayScheduled(_schedDsp - _clipPosAtSched);
        }
        _songTime = fromSongTime - 0.06;
    }

    /// <summary>The audio clock's time at which the song's <paramref name="songTime"/> is handed to the output.</summary>
    public double MixerTimeOf(double songTime) => _schedDsp - _clipPosAtSched + SongOffset + songTime;

    /// <summary>The song time the audio output says it is, less the output latency and calibration.</summary>
    public double DspSongTime() =>
        _clipPosAtSched + (_mixer.Clock - _schedDsp) - SongOffset - _outputLatency() - InputOffsetMs / 1000;

    /// <summary>The song time follows the frames alone (capture runs render faster or slower than real time).</summary>
    public bool FixedStep;

    public void AdvanceClock(double dt)
    {
        if (FixedStep)
        {
            _songTime += dt;
            return;
        }
        _songTime += dt;
        double dsp = DspSongTime();
        double d = dsp - _songTime;
        if (Math.Abs(d) > 0.1)
            _songTime = dsp;
        else
            _songTime += 0.1 * d;
    }
}
