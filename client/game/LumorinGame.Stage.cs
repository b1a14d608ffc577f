using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Audio;
using Lumorin.Engine.Storage;

namespace Lumorin.Game;

// Loading a stage: compile it, paint its kit, build its views and choose its song.
public sealed partial class LumorinGame
{
    /// <summary>
    /// Loads catalogue stage <paramref name="index"/>; the loaded stage is not rebuilt. False, with
    /// the stage marked unplayable and the loaded one kept, when it does not build.
    /// </summary>
    public bool LoadStage(int index)
    {
        if (index == _stage && _level != null)
            return true;
        Level? level = CompileStage(index);
        if (level == null)
            return false;
        LevelDef def = level.Def;
        // A recorded song decodes on a worker while the stage's views are built.
        StartSongDecode(music == null ? def.Music : null);
        _stage = index;
        _level = level;
        _theme = Theme.From(def.Palette);
        _camera.Background = _theme.Deep;

        DestroyStageViews();
        _art?.Dispose();
        _art = new ArtKit(_theme);
        _run.Load(level);
        TakeCharacterAndLook();
        BuildStageViews();

        ApplySong(def);
        _winClip?.Destroy();
        _winClip = BeatSynth.MakeWin(def.Key);
        return true;
    }

    /// <summary>The loaded stage's song: the override, its pack song, a built-in recording, or the synthesised beat.</summary>
    public void ApplySong(LevelDef def)
    {
        _songPending = false;
        _recordingPending = false;
        AudioClip? song = music ?? PackSong(def) ?? ReadyBuiltInSong(def.Music);
        if (song == null && _recordingPending)
        {
            // The recording is still decoding: a menu waits in silence instead of a beat synthesised
            // for nothing, and takes the song when it is there; play takes it before it starts.
            _synthSong?.Destroy();
            _synthSong = null;
            _music.Stop();
            _music.SetClip(_hush ??= AudioClip.Create("hush", new float[Mixer.Rate]));
            return;
        }
        _run.RealSong = song != null;
        _synthSong?.Destroy();
        _synthSong = null;
        if (song == null)
        {
            _synthSong = BeatSynth.MakeSong(def.Bpm, def.Key, def.Progression, _level.Duration + 4);
            song = _synthSong;
        }
        _music.Stop();
        _music.SetClip(song);
    }

    private static AudioClip? _hush;
    private bool _recordingPending;

    /// <summary>True while the loaded stage's recording is still decoding and a second of silence stands in.</summary>
    public bool RecordingPending => _recordingPending;

    /// <summary>The built-in recording when it is ready; null and pending while its decode still runs.</summary>
    private AudioClip? ReadyBuiltInSong(string? path)
    {
        if (!string.IsNullOrEmpty(path) && path == _songDecodePath && _songDecode is { IsCompleted: false }
            && !(path == _builtInSongPath && _builtInSong is { IsDestroyed: false }))
        {
            _recordingPending = true;
            return null;
        }
        return LoadBuiltInSong(path);
    }

    /// <summary>Play needs its song: a recording still on its way is waited for here.</summary>
    private void TakePendingRecording()
    {
        if (!_recordingPending || _level == null)
            return;
        _songDecode?.Wait();
        ApplySong(_level.Def);
    }

    /// <summary>Once a frame in menus: the recording that finished decoding starts the menu song over.</summary>
    private void TickPendingRecording()
    {
        if (!_recordingPending || _level == null || _songDecode is { IsCompleted: false })
            return;
        ApplySong(_level.Def);
        _music.Volume = menuMusicVolume * Settings.MusicVolume;
        StartClock(0);
    }

    private AudioClip? _builtInSong;
    private string? _builtInSongPath;
    private Task<(AudioClip? Clip, string? Problem)>? _songDecode;
    private string? _songDecodePath;

    private void StartSongDecode(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == _songDecodePath
            || (path == _builtInSongPath && _builtInSong is { IsDestroyed: false }))
            return;
        TakeSongDecode().Clip?.Destroy(); // a stage left before its song was needed
        _songDecodePath = path;
        _songDecode = Task.Run(() => DecodeSong(path));
    }

    private static (AudioClip? Clip, string? Problem) DecodeSong(string path)
    {
        byte[]? bytes = Resources.LoadBytes(path);
        if (bytes == null)
            return (null, "song not found at Resources/" + path + ", using the placeholder beat");
        try
        {
            return (OggSong.Decode(path, bytes), null);
        }
        catch (FormatException e)
        {
            return (null, e.Message + ", using the placeholder beat");
        }
    }

    /// <summary>Waits for the decode started for the current stage, if any, and hands its result over.</summary>
    private (AudioClip? Clip, string? Problem, string? Path) TakeSongDecode()
    {
        if (_songDecode == null)
            return (null, null, null);
        (AudioClip? clip, string? problem) = _songDecode.GetAwaiter().GetResult();
        string? path = _songDecodePath;
        _songDecode = null;
        _songDecodePath = null;
        return (clip, problem, path);
    }

    private AudioClip? LoadBuiltInSong(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        if (path == _builtInSongPath && _builtInSong is { IsDestroyed: false })
            return _builtInSong;
        (AudioClip? clip, string? problem, string? decoded) = TakeSongDecode();
        if (decoded != path)
        {
            clip?.Destroy();
            (clip, problem) = DecodeSong(path);
        }
        if (clip == null)
        {
            Log.Warn(problem!);
            return null;
        }
        _builtInSong?.Destroy();
        _builtInSong = clip;
        _builtInSongPath = path;
        return clip;
    }
}
