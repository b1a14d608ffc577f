using System.Diagnostics;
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
    private readonly Func<long> _now;
    private double _songTime;
    // The monotonic clock's reading when the song time was last set or advanced.
    private long _anchor;
    private double _schedDsp;
    private double _clipPosAtSched;

    /// <param name="outputLatency">Seconds of audio queued in the output buffers.</param>
    /// <param name="now">The monotonic clock presses are stamped with (<see cref="Stopwatch.GetTimestamp"/> unless given).</param>
    public SongClock(Mixer mixer, Func<double> outputLatency, Func<long>? now = null)
    {
        _mixer = mixer;
        _outputLatency = outputLatency;
        _now = now ?? Stopwatch.GetTimestamp;
    }

    /// <summary>Song-file seconds that belong to song time 0; only a real recording has one.</summary>
    public double SongOffset;

    /// <summary>The player's calibration plus the game's own, in milliseconds.</summary>
    public double InputOffsetMs;

    /// <summary>The smoothed song time, seconds; tick = time · 240.</summary>
    public double SongTime
    {
        get => _songTime;
        set
        {
            _songTime = value;
            _anchor = _now();
        }
    }

    /// <summary>
    /// The song time at a moment of the monotonic clock: the song runs at the wall clock's pace
    /// from where the last frame put it, so a press stamped between two frames gets its own time.
    /// </summary>
    public double SongTimeAt(long stamp) => _songTime + (stamp - _anchor) / (double)Stopwatch.Frequency;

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
        SongTime = fromSongTime - 0.06;
    }

    /// <summary>The song time the audio output says it is, less the output latency and calibration.</summary>
    public double DspSongTime() =>
        _clipPosAtSched + (_mixer.Clock - _schedDsp) - SongOffset - _outputLatency() - InputOffsetMs / 1000;

    /// <summary>The song time follows the frames alone (capture runs render faster or slower than real time).</summary>
    public bool FixedStep;

    public void AdvanceClock(double dt)
    {
        _anchor = _now();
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
