using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Audio;
using Lumorin.Engine.World;
using Lumorin.Lang;
using Lumorin.Ui;

namespace Lumorin.Game;

/// <summary>
/// The controller of the game: runs the mode machine and the per-frame update in a fixed order,
/// and wires the modules that own the rest (the stage and its song, the views, the camera, the
/// clear, the race, packs, invites, diagnostics), telling each what happens.
/// </summary>
public sealed partial class LumorinGame : Component
{
    public enum Mode
    {
        Title = 0,
        Select = 1,
        Characters = 2,
        Settings = 3,
        Ranking = 4,
        Wardrobe = 5,
        Playing = 6,
        Dying = 7,
        Paused = 8,
        Cleared = 9,
        Stats = 10,
        Editor = 11,
    }

    /// <summary>At most half a second of game time a frame, so a stall catches up instead of freezing.</summary>
    public const int MaxStepsPerFrame = RunDriver.MaxStepsPerFrame;

    // Tuning of the run. These public fields keep the names the game's design gives them.
#pragma warning disable IDE1006
    public float inputOffsetMs;
    public float restartDelay = 0.55f;
    public const float DeathSlowFor = 0.28f;
    public const float DeathSlowScale = 0.2f;
    public const float ClearScreenDelay = 1.3f;
    public float menuMusicVolume = 0.55f;
#pragma warning restore IDE1006

    private RunDriver _run = null!;
    private KeyBindings _keys = new();

    // The one button, read once a frame whatever the mode, so the run and the tap-along see the
    // same presses and a press held across a mode change stays known. Made at boot with the player's keys.
    private JumpButton _button = new();
    private bool _pressTimingLogged;
    private MusicPlayer _music = null!;
    private Mixer _mixer = null!;
    private Mode _mode = Mode.Title;
    private float _modeTime;
    private bool _hadFocus = true;

    private StageLoader _stages = null!;
    private StageSongs _songs = null!;
    private GameCamera _camera = null!;
    private StageScene _scene = null!;
    private GameSounds _sounds = null!;
    private BeatClicks _clicks = null!;
    private RunnerLook _runner = null!;
    private StageClear _clear = null!;
    private RaceTargets _race = null!;
    private PackShelf _packs = null!;
    private CommunityShelf _community = null!;
    private InviteLinks _invites = null!;
    private DiagWatch? _diag;
    private PlayStats _stats = null!;

    public Mode CurrentMode => _mode;
    public bool IsMenu => ModeRules.Of(_mode).Menu;
    public Level Level => _stages.Level;
    public RunDriver Run => _run;
    public SimState State => _run.State;
    public RhythmScore Score => _run.Score;
    public int Attempt => _run.Attempt;
    public int StageIndex => _stages.Index;
    public StageCatalog Catalog => _stages.Catalog;
    public double SongTime => _run.Clock.SongTime;
    public SongClock Clock => _run.Clock;
    public IReadOnlyList<SimState> History => _run.History;
    public IReadOnlyList<bool> Inputs => _run.Inputs;
    public GameCamera Camera => _camera;
    public StageSongs Songs => _songs;
    public StageScene Scene => _scene;
    public Hud? Hud => _scene.Hud;
    public StageClear Cleared => _clear;
    public RaceTargets Targets => _race;
    public PackShelf Packs => _packs;
    public CommunityShelf Community => _community;
    public CharacterDef Character => _runner.Character;
    public PlayStats Stats => _stats;

    /// <summary>The player's keys, read by the run and the menus; the controls screen changes them.</summary>
    public KeyBindings Keys => _keys;

    /// <summary>The beat guide's click on the audio clock.</summary>
    public BeatClicks Clicks => _clicks;

    private static string? LanguageAsked(IReadOnlyList<string>? args)
    {
        for (int i = 0; args != null && i + 1 < args.Count; i++)
        {
            if (args[i] == LanguageChoice.Flag)
                return args[i + 1];
        }
        return null;
    }

    /// <summary>
    /// Start-up: the modules, the catalogue, the camera, the audio players and the effect sounds.
    /// Returns false (and switches the controller off) when there is no stage to play or none of them builds.
    /// </summary>
    public bool Boot(Mixer mixer, Func<double> outputLatency, IReadOnlyList<string>? args = null,
        Task<List<(string Path, LevelDef Def)>>? builtInStages = null)
    {
        // First, so everything built below speaks the player's language.
        Tr.UseLanguage(LanguageChoice.Pick(LanguageAsked(args), Settings.Language, Environment.GetEnvironmentVariable));
        _diag = new DiagWatch(GameLoop.Current);
        if (DiagWatch.CrashRequested())
            Node.Scene.AddLateUpdate(DiagWatch.CrashOnPurpose);
        Haptics.Enabled = static () => Settings.Haptics;
        _keys = KeyBindings.Load();
        _button = new JumpButton(_keys);
        _mixer = mixer;
        _music = mixer.Music;
        _sounds = new GameSounds(mixer.Effects);
        _camera = new GameCamera(Node.Scene);
        _scene = new StageScene(Node, UiKit.EnsureEventSystem().Root, _camera.Camera);
        _clicks = new BeatClicks(mixer);
        var feedback = new RunFeedback(_scene, _sounds, Die, Clear);
        _run = new RunDriver(new SongClock(mixer, outputLatency), feedback, () => inputOffsetMs + Settings.InputOffsetMs);
        // The built-in stages may have been read on a worker while the window opened.
        _stages = new StageLoader(builtInStages == null ? StageCatalog.Load() : StageCatalog.Load(builtInStages.GetAwaiter().GetResult()));
        _race = new RaceTargets(_run, _stages, _scene);
        _stats = new PlayStats(Path.Combine(AppData.Folder, PlayStats.FileName));
        feedback.Attach(_run, _race, _stats);
        _songs = new StageSongs(_music, _run, () => IsMenu, static name => Editor.MyStages.InDataFolder().ReadSong(name));
        _songs.ArrivedInMenu += RestartMenuSong;
        _runner = new RunnerLook();
        _clear = new StageClear(_run, _stages, BuildReplay);
        _clear.RankChanged += () => ClearOpen?.SetRank(_clear.RankBig, _clear.RankNote, _clear.Retry);
        _packs = new PackShelf(() => SelectOpen);
        _packs.Changed += ReloadCatalog;
        _community = MakeCommunity();
        _invites = new InviteLinks();
        _screens = new ScreenStack(_scene.UiRoot);
        if (Catalog.Stages.Count == 0)
            return Refuse("no levels in Resources/Levels");
        Online.PackMusic.InUse = _songs.Holds;
        if (!TryStartCapture(mixer, args ?? [], out bool capturing))
            return Refuse(null);
        if (capturing)
            return true;
        // Offline, the boards' scale is worked out while the title comes up: searches take a few tenths of a second a stage.
        (Online.Ranking.Boards as Online.MockLeaderboard)?.Prepare();
        if (LoadNextToPlay(out _) < 0)
            return Refuse("no playable levels in Resources/Levels");
        _invites.Start(args);
        ShowTitle();
        _packs.Refresh();
        return true;
    }

    private bool Refuse(string? why)
    {
        if (why != null)
            Log.Error(why);
        Enabled = false;
        return false;
    }

    protected override void OnDestroy()
    {
        _diag?.End();
        Juice.Slow = 1f;
        _invites?.Stop();
        _packs?.Close();
        _community?.Close();
        _screens?.Clear();
        _scene?.Destroy();
        _stages?.Dispose();
        // The player lets go of the song before the songs are released.
        _music?.Stop();
        _songs?.Destroy();
        _sounds?.Destroy();
        _clicks?.Destroy();
        _camera?.Destroy();
    }

    /// <summary>Every mode starts at time 0 and at full effect speed: slow motion belongs to a death alone.</summary>
    private void SetMode(Mode mode)
    {
        _mode = mode;
        _modeTime = 0;
        Juice.Slow = 1f;
        // A menu closes the attempt's record and sends what was played.
        if (!ModeRules.Of(mode).Menu)
            return;
        _run?.EndPlay(false);
        DiagWatch.MenuOpened();
    }

    protected override void Update(float frameDelta)
    {
        _diag?.Tick(_mode, _stages.HasLevel ? Level.Def.Id ?? "" : "", _run.Practice, _mode == Mode.Cleared && ClearOpen != null, Capturing);

        // 1. Frame time: a long stall is taken as a tenth of a second at most.
        float dt = Math.Min(0.1f, frameDelta);
        _modeTime += dt;

        // 2. Online answers arrive on this thread, once a frame.
        Online.BackendRunner.It.Step(dt);
        _invites.Tick();
        while (_invites.TryTakeLink(out string link))
            OpenLink(link);

        // 3. Input and the run; a window that loses the player's attention pauses the run.
        PauseOnFocusLoss();
        HandleInput(dt, frameDelta);
        if (_mode == Mode.Dying)
            TickDeath();

        // 4. The menu song loops and the camera drifts through the stage.
        if (IsMenu)
            TickMenu(dt);

        // 5. The clear waits, then leaves for the results.
        if (_mode == Mode.Cleared && _modeTime >= ClearScreenDelay && ClearOpen == null)
        {
            if (_playTest != null)
                ReturnToEditor();
            else
                ShowClear();
        }

        // 6. Screens and the HUD; the count-in of a lead-in after a pause.
        _screens.Tick(dt);
        Hud?.ShowCountIn(_mode == Mode.Playing ? _run.CountIn : 0);
        Hud?.Tick(dt);

        // 7. The beat pulse, from the mode the frame ends in.
        ModeRules rules = ModeRules.Of(_mode);
        double beats = _run.Clock.SongTime * Level.Def.Bpm / 60.0;
        float pulse = 0.15f;
        if (rules.Pulse)
        {
            double frac = Math.Clamp(beats - Math.Floor(beats), 0, 1);
            pulse = (float)Math.Exp(-5 * frac);
        }
        _camera.Beat(dt, pulse, _mode == Mode.Playing);
        _clicks.Tick(_run.Clock, Level.SecondsPerBeat, _mode == Mode.Playing && _scene.BeatGuide == Settings.BeatGuideMarksAndClick);

        // 8. 9. Shake decays; the camera follows (the editor's camera is the editor's).
        if (_mode == Mode.Editor && EditorOpen is { } editor)
            _camera.Hold(editor.View.Centre, editor.View.Zoom);
        else
            _camera.Place(dt, false, rules.Menu, _run.State);

        // 10. - 12. The views, in their order, and the ghost's line.
        _scene.Tick(dt, beats, pulse, _run.State, !rules.Menu, rules.GhostShown);
        if (rules.GhostGap)
            _race.ShowGap();
    }

    /// <summary>
    /// False for a window that plays on its own for pictures (a tour): another window opening on the
    /// same display takes the focus, and the run must not pause under the picture for it.
    /// </summary>
    public bool PausesOnFocusLoss { get; set; } = true;

    private void PauseOnFocusLoss()
    {
        // A capture renders in a window nobody watches.
        if (Capturing || !PausesOnFocusLoss)
            return;
        bool focused = AppFocus.Focused;
        if (_hadFocus && !focused)
            Pause();
        _hadFocus = focused;
    }
}
