using Lumorin.Shared;
using System.Text;
using Lumorin.Game;

namespace Lumorin.Online;

/// <summary>
/// Finished attempts waiting to go to the server in one batch, and the one-time lowering of the
/// effects when this machine cannot keep its frames short. The queue lives in memory only.
/// </summary>
public static class PlayLog
{
    public const float SlowP95Ms = 25;
    public const int MaxQueued = PlayWire.MaxPlays;
    public const double MinSlowSeconds = 10;

    private static readonly List<PlayRecord> _queue = [];
    private static bool _sending;

    public static IReadOnlyList<PlayRecord> Queued => _queue;
    public static bool Sending => _sending;

    /// <summary>Fills the rest of <paramref name="record"/> from the frames and queues it (online only).</summary>
    public static void Finish(PlayRecord record, FrameStats frames)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(frames);
        record.Effects = Settings.Effects;
        record.Fps = (float)(Math.Round(frames.Fps * 10, MidpointRounding.ToEven) / 10);
        record.P95Ms = frames.P95Ms;
        record.Device = CrashReporter.DeviceModel;
        record.Platform = CrashReporter.Platform;
        // Only a long enough attempt says something about the machine, and the game lowers once:
        // a player who raises the effects again keeps them.
        if (frames.Seconds >= MinSlowSeconds && record.P95Ms > SlowP95Ms && record.Effects > 0 && !Settings.EffectsAutoTried)
        {
            Settings.LowerEffectsAutomatically();
            record.AutoLow = true;
        }
        if (Backend.Config == null)
            return;
        if (_queue.Count >= MaxQueued)
            _queue.RemoveAt(0);
        _queue.Add(record);
    }

    /// <summary>Sends every queued record in one batch; a server failure keeps them for the next time.</summary>
    public static void Flush()
    {
        if (_sending || _queue.Count == 0 || Backend.Config == null)
            return;
        _sending = true;
        PlayRecord[] batch = [.. _queue];
        byte[] body = Encoding.UTF8.GetBytes(WireJson.Write(new PlayWire.BatchJ { Plays = [.. batch] }));
        ServerCall.Send("POST", "/plays", body, "application/json", 15, true, (r, _) =>
        {
            // A refusal (4xx) will not get better by sending again; a server failure may.
            if (r is { Status: >= 200 and < 500 })
            {
                foreach (PlayRecord p in batch)
                    _queue.Remove(p);
            }
            _sending = false;
        });
    }

    /// <summary>Forgets the queue (a new data folder or backend).</summary>
    public static void Reset()
    {
        _queue.Clear();
        _sending = false;
    }
}
