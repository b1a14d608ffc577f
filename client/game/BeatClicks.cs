using Lumorin.Art;
using Lumorin.Engine.Audio;

namespace Lumorin.Game;

/// <summary>
/// The beat guide's click: a soft tick on every beat of the song, scheduled on the audio clock a
/// little ahead so each lands on its beat to the sample, whatever the frame rate. A song started
/// again (a restart, a lead-in, a pause) drops the ticks that were waiting.
/// </summary>
public sealed class BeatClicks
{
    /// <summary>How far ahead of the audio clock ticks are scheduled, in seconds.</summary>
    public const double Ahead = 0.12;

    public const float Volume = 0.45f;

    private readonly Mixer _mixer;
    private readonly AudioClip _tick = BeatSynth.MakeTick();
    private long _lastBeat = long.MinValue;
    private double _scheduledFor = double.NaN;

    public BeatClicks(Mixer mixer) => _mixer = mixer;

    /// <summary>The most ticks <see cref="Scheduled"/> keeps: its room is taken once, so a frame never allocates.</summary>
    public const int Kept = 1024;

    /// <summary>Mixer frame of each tick scheduled so far, oldest first, up to <see cref="Kept"/> of them.</summary>
    public List<long> Scheduled { get; } = new(Kept);

    /// <param name="on">Clicking now: playing with the click chosen and sound effects on.</param>
    public void Tick(SongClock clock, double secondsPerBeat, bool on)
    {
        on &= Settings.Sfx && secondsPerBeat > 0 && !clock.FixedStep;
        bool restarted = clock.ScheduledAt != _scheduledFor;
        if (!on || restarted)
        {
            if (_lastBeat != long.MinValue)
                _mixer.Effects.Stop(_tick);
            _lastBeat = long.MinValue;
            _scheduledFor = clock.ScheduledAt;
            if (!on)
                return;
        }
        double now = _mixer.Clock;
        double songNow = now - clock.MixerTimeOf(0);
        // Beats from the one about to sound up to the horizon; a beat already in the past is skipped.
        long from = Math.Max(_lastBeat + 1, (long)Math.Ceiling(songNow / secondsPerBeat));
        for (long beat = from; clock.MixerTimeOf(beat * secondsPerBeat) < now + Ahead; beat++)
        {
            double at = clock.MixerTimeOf(beat * secondsPerBeat);
            // Nothing before the song sounds: a lead-in's song starts a moment after it is scheduled.
            if (beat >= 0 && at >= clock.ScheduledAt)
            {
                long frame = Mixer.FrameAt(at);
                _mixer.Effects.PlayOneShotAt(_tick, Volume, frame);
                if (Scheduled.Count < Kept)
                    Scheduled.Add(frame);
            }
            _lastBeat = beat;
        }
    }

    public void Destroy()
    {
        _mixer.Effects.Stop(_tick);
        _tick.Destroy();
    }
}
