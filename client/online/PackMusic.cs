using System.Collections;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Audio;

namespace Lumorin.Online;

/// <summary>
/// The songs of installed pack stages, decoded from disk when a stage is played; the last three stay
/// in memory. Decoding runs on a worker so the frame goes on meanwhile; every answer arrives on the
/// main thread.
/// </summary>
public static class PackMusic
{
    public const int Kept = 3;

    private static readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private static readonly List<string> _order = [];
    private static readonly Dictionary<string, List<Action<AudioClip?>>> _waiting = new(StringComparer.Ordinal);

    /// <summary>Whether an audio player is playing a clip; such a clip is only forgotten, never destroyed under it.</summary>
    public static Func<AudioClip, bool> InUse = static _ => false;

    public static IReadOnlyList<string> Order => _order;

    public static bool Needs(LevelDef def) => PackStore.MusicFile(def?.Id) != null;

    public static bool TryGet(LevelDef def, out AudioClip? clip)
    {
        clip = null;
        return def?.Id != null && _clips.TryGetValue(def.Id, out clip) && !clip.IsDestroyed;
    }

    /// <summary>The stage's song, or null when it has none or it cannot be loaded (the synthesised beat plays then).</summary>
    public static void Load(LevelDef def, Action<AudioClip?> done)
    {
        ArgumentNullException.ThrowIfNull(def);
        ArgumentNullException.ThrowIfNull(done);
        if (TryGet(def, out AudioClip? loaded))
        {
            done(loaded);
            return;
        }
        string? path = PackStore.MusicFile(def.Id);
        if (path == null)
        {
            done(null);
            return;
        }
        string id = def.Id!;
        if (_waiting.TryGetValue(id, out List<Action<AudioClip?>>? list))
        {
            list.Add(done);
            return;
        }
        _waiting[id] = [done];
        BackendRunner.It.Start(Decode(id, path));
    }

    private static IEnumerator Decode(string id, string path)
    {
        Task<AudioClip> task = Task.Run(() => OggSong.Decode(id, File.ReadAllBytes(path)));
        yield return task;
        AudioClip? clip = task.IsCompletedSuccessfully ? task.Result : null;
        if (clip != null)
        {
            _clips.Remove(id);
            _order.Remove(id);
            _clips[id] = clip;
            _order.Add(id);
            while (_order.Count > Kept)
            {
                string old = _order[0];
                _order.RemoveAt(0);
                if (_clips.Remove(old, out AudioClip? gone) && !InUse(gone))
                    gone.Destroy();
            }
        }
        else
        {
            string why = task.Exception?.InnerException?.Message ?? "no sound";
            Log.Warn("couldn't load the song of " + id + " (" + why + "), using the placeholder beat");
        }
        _waiting.Remove(id, out List<Action<AudioClip?>>? callbacks);
        foreach (Action<AudioClip?> c in callbacks ?? [])
            c(clip);
    }

    /// <summary>Forgets every song (a new data folder); clips not playing are destroyed.</summary>
    public static void Reset()
    {
        foreach (AudioClip c in _clips.Values)
        {
            if (!InUse(c))
                c.Destroy();
        }
        _clips.Clear();
        _order.Clear();
        _waiting.Clear();
    }
}
