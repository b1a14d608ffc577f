using System.Diagnostics;
using Lumorin.Engine.Audio;

namespace Lumorin.Game;

/// <summary>
/// The song clock of a run. The frame clock drives the song time and the audio clock pulls it
/// gently, so ticks advance smoothly but never drift from what the player hears. A press stamped
/// by the monotonic clock gets its song time from the audio clock's pace instead
/// (<see cref="SongTimeAt"/>): what the player heard at that moment, free of the frames' jitter.
/// </summary>
public sealed class SongClock
{
    /// <summary>How much of the audio clock's lead over the monotonic clock each frame takes in: the audio clock moves in buffer-sized steps, and this averages them out.</summary>
    public const double LeadFollow = 0.05;

    private readonly Mixer _mixer;
    private readonly Func<double> _outputLatency;
    private readonly Func<long> _now;
    private double _songTime;
    private double _schedDsp;
    private double _clipPosAtSched;

    // The monotonic clock's reading when the song time was last set or advanced.
    private long _anchor;

    // Song time less monotonic seconds, by the audio clock, smoothed; unknown until a frame has read it.
    private double _lead;
    private bool _leadKnown;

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
            _leadKnown = false;
        }
    }

    public double ScheduledAt => _schedDsp;

    public double ClipPositionAtSchedule => _clipPosAtSched;

    /// <summary>
    /// The song time at a moment of the monotonic clock: by the audio clock's smoothed lead once a
    /// frame has read it, else from the song time the last frame set, at the wall clock's pace.
    /// </summary>
    public double SongTimeAt(long stamp) =>
        _leadKnown ? Seconds(stamp) + _lead : _songTime + (stamp - _anchor) / (double)Stopwatch.Frequency;

    /// <summary>The moment of the monotonic clock at which <see cref="SongTimeAt"/> reaches <paramref name="songTime"/>.</summary>
    public long StampAt(double songTime) => _leadKnown
        ? (long)Math.Round((songTime - _lead) * Stopwatch.Frequency)
        : _anchor + (long)Math.Round((songTime - _songTime) * Stopwatch.Frequency);

    private static double Seconds(long stamp) => stamp / (double)Stopwatch.Frequency;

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

    /// <summary>The audio clock's time at which the song's <paramref name="songTime"/> is handed to the output.</summary>
    public double MixerTimeOf(double songTime) => _schedDsp - _clipPosAtSched + SongOffset + songTime;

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
        FollowLead(dsp - Seconds(_anchor));
    }

    /// <summary>A jump (a new schedule, a stall of the audio) is taken at once; small steps are averaged.</summary>
    private void FollowLead(double lead)
    {
        if (!_leadKnown || Math.Abs(lead - _lead) > 0.1)
            _lead = lead;
        else
            _lead += LeadFollow * (lead - _lead);
        _leadKnown = true;
    }
}
