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

    /// <summary>The loaded stage's song: the override, a built-in recording, or the synthesised beat.</summary>
    public void ApplySong(LevelDef def)
    {
        AudioClip? song = music ?? LoadBuiltInSong(def.Music);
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

    private AudioClip? _builtInSong;
    private string? _builtInSongPath;

    private AudioClip? LoadBuiltInSong(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        if (path == _builtInSongPath && _builtInSong is { IsDestroyed: false })
            return _builtInSong;
        byte[]? bytes = Resources.LoadBytes(path);
        if (bytes == null)
        {
            Log.Warn("song not found at Resources/" + path + ", using the placeholder beat");
            return null;
        }
        try
        {
            AudioClip clip = OggSong.Decode(path, bytes);
            _builtInSong?.Destroy();
            _builtInSong = clip;
            _builtInSongPath = path;
            return clip;
        }
        catch (FormatException e)
        {
            Log.Warn(e.Message + ", using the placeholder beat");
            return null;
        }
    }
}
