using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Audio;
using Lumorin.Engine.Storage;
using Lumorin.Online;

namespace Lumorin.Game;

/// <summary>
/// The loaded stage's song: an override, the stage's pack song, a built-in recording decoded on a
/// worker while the stage's views are built, or the synthesised beat. A song that arrives late in
/// a menu takes over there (<see cref="ArrivedInMenu"/>); play takes it before it starts.
/// </summary>
public sealed class StageSongs
{
    private readonly MusicPlayer _music;
    private readonly RunDriver _run;
    private readonly Func<bool> _inMenu;
    private Level? _level;
    private AudioClip? _synthSong;
    private AudioClip? _hush;

    // The stage's pack song is still loading; the synthesised beat plays meanwhile.
    private bool _packPending;
    private bool _recordingPending;

    private AudioClip? _builtInSong;
    private string? _builtInSongPath;
    private Task<(AudioClip? Clip, string? Problem)>? _decode;
    private string? _decodePath;

    // The synthesised beat of the stage being loaded, made on a worker while its views are built.
    private Task<AudioClip>? _beat;
    private Level? _beatLevel;

    // Counts start requests so that only the latest one waiting for a song starts its stage.
    private int _startWait;
    private bool _closed;

    // The song files of the player's own stages, by the name a stage gives; null for any other name.
    private readonly Func<string, byte[]?> _ownSongs;

    public StageSongs(MusicPlayer music, RunDriver run, Func<bool> inMenu, Func<string, byte[]?>? ownSongs = null)
    {
        _music = music;
        _run = run;
        _inMenu = inMenu;
        _ownSongs = ownSongs ?? (static _ => null);
    }

    /// <summary>A song that overrides every stage's song; none by default.</summary>
    public AudioClip? Override;

    /// <summary>A song that was on its way started in a menu: the menu's volume and clock start over.</summary>
    public event Action? ArrivedInMenu;

    /// <summary>True while the stage's pack song is still loading and the synthesised beat plays.</summary>
    public bool PackPending => _packPending;

    /// <summary>True while the loaded stage's recording is still decoding and a second of silence stands in.</summary>
    public bool RecordingPending => _recordingPending;

    /// <summary>A pack clip the music player holds is only forgotten by the song cache, never destroyed under it.</summary>
    public bool Holds(AudioClip clip) => ReferenceEquals(_music.Clip, clip) && !_music.Clip!.IsDestroyed;

    /// <summary>A new stage is loading: its recording starts decoding while the views are built.</summary>
    public void Prepare(LevelDef def) => StartDecode(Override == null ? def.Music : null);

    /// <summary>
    /// As <see cref="Prepare(LevelDef)"/>, and a stage with no song of its own also starts its
    /// synthesised beat on a worker, so that the views are built while it is made.
    /// </summary>
    public void Prepare(Level level)
    {
        Prepare(level.Def);
        TakeBeat(null)?.Destroy();
        if (Override != null || !string.IsNullOrEmpty(level.Def.Music) || PackMusic.Needs(level.Def))
            return;
        _beatLevel = level;
        _beat = Task.Run(() => MakeBeat(level));
    }

    private static AudioClip MakeBeat(Level level) => BeatSynth.MakeSong(level.Def.Bpm, level.Def.Key, level.Def.Progression, level.Duration + 4);

    /// <summary>The beat made ahead for <paramref name="level"/>, waited for; null when none was (one made for another stage is handed back too, to be released).</summary>
    private AudioClip? TakeBeat(Level? level)
    {
        if (_beat == null)
            return null;
        AudioClip clip = _beat.GetAwaiter().GetResult();
        bool mine = ReferenceEquals(_beatLevel, level);
        _beat = null;
        _beatLevel = null;
        if (mine || level == null)
            return clip;
        clip.Destroy();
        return null;
    }

    /// <summary>The stage's song on the music player: the override, its pack song, a built-in recording, or the synthesised beat.</summary>
    public void Apply(Level level)
    {
        _level = level;
        _packPending = false;
        _recordingPending = false;
        AudioClip? song = Override ?? PackSong(level.Def) ?? ReadyRecording(level.Def.Music);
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
            _synthSong = TakeBeat(level) ?? MakeBeat(level);
            song = _synthSong;
        }
        _music.Stop();
        _music.SetClip(song);
    }

    /// <summary>Play needs its song: a recording still decoding is waited for, a pack song that came is taken.</summary>
    public void TakePending()
    {
        if (_level == null)
            return;
        if (_recordingPending)
        {
            _decode?.Wait();
            Apply(_level);
        }
        if (_packPending && PackMusic.TryGet(_level.Def, out _))
            Apply(_level);
    }

    /// <summary>Once a frame in menus: a recording that finished decoding starts the menu song over.</summary>
    public void TickMenu()
    {
        if (!_recordingPending || _level == null || _decode is { IsCompleted: false })
            return;
        Apply(_level);
        ArrivedInMenu?.Invoke();
    }

    /// <summary>
    /// A stage is asked to start: true when it must wait for its pack song, which is not in memory
    /// yet. Every ask counts, so only the latest one that waits starts its stage.
    /// </summary>
    public bool MustWaitFor(LevelDef? def)
    {
        _startWait++;
        return Override == null && def != null && PackMusic.Needs(def) && !PackMusic.TryGet(def, out _);
    }

    /// <summary>Loads the pack song the last ask waits for, then starts its stage while <paramref name="stillWanted"/> holds.</summary>
    public void StartWhenLoaded(LevelDef def, Func<bool> stillWanted, Action<LevelDef> start)
    {
        int ask = _startWait;
        PackMusic.Load(def, _ =>
        {
            // A newer start, a closed game or a player who moved on drops this one.
            if (!_closed && ask == _startWait && stillWanted())
                start(def);
        });
    }

    /// <summary>The stage's pack song when it is in memory; otherwise it starts loading and null plays the synthesised beat.</summary>
    private AudioClip? PackSong(LevelDef def)
    {
        if (!PackMusic.Needs(def))
            return null;
        if (PackMusic.TryGet(def, out AudioClip? clip))
            return clip;
        _packPending = true;
        PackMusic.Load(def, arrived =>
        {
            if (_closed || !_packPending || arrived == null || arrived.IsDestroyed || !_inMenu()
                || _level == null || _level.Def.Id != def.Id)
                return;
            Apply(_level);
            ArrivedInMenu?.Invoke();
        });
        return null;
    }

    /// <summary>The built-in recording when it is ready; null and pending while its decode still runs.</summary>
    private AudioClip? ReadyRecording(string? path)
    {
        if (!string.IsNullOrEmpty(path) && path == _decodePath && _decode is { IsCompleted: false } && !IsLoaded(path))
        {
            _recordingPending = true;
            return null;
        }
        return LoadRecording(path);
    }

    private bool IsLoaded(string path) => path == _builtInSongPath && _builtInSong is { IsDestroyed: false };

    private void StartDecode(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == _decodePath || IsLoaded(path))
            return;
        TakeDecode().Clip?.Destroy(); // a stage left before its song was needed
        _decodePath = path;
        Func<string, byte[]?> own = _ownSongs;
        _decode = Task.Run(() => Decode(path, own));
    }

    private static (AudioClip? Clip, string? Problem) Decode(string path, Func<string, byte[]?> ownSongs)
    {
        byte[]? bytes = Resources.LoadBytes(path) ?? ownSongs(path);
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
    private (AudioClip? Clip, string? Problem, string? Path) TakeDecode()
    {
        if (_decode == null)
            return (null, null, null);
        (AudioClip? clip, string? problem) = _decode.GetAwaiter().GetResult();
        string? path = _decodePath;
        _decode = null;
        _decodePath = null;
        return (clip, problem, path);
    }

    private AudioClip? LoadRecording(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        if (IsLoaded(path))
            return _builtInSong;
        (AudioClip? clip, string? problem, string? decoded) = TakeDecode();
        if (decoded != path)
        {
            clip?.Destroy();
            (clip, problem) = Decode(path, _ownSongs);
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

    /// <summary>The game is over: late answers are dropped and the songs it made are released.</summary>
    public void Destroy()
    {
        _closed = true;
        TakeBeat(null)?.Destroy();
        foreach (AudioClip? clip in new[] { _synthSong, _builtInSong, _hush })
            clip?.Destroy();
    }
}
