using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Audio;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Maths;
using Lumorin.Engine.World;

namespace Lumorin.Game;

/// <summary>
/// The single controller of the game: owns the camera, the audio players, the current stage with
/// its views, the HUD and the open screens, runs the mode machine and the per-frame update in a
/// fixed order, and hands the run itself to its <see cref="RunDriver"/>.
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
    }

    public const float CamSize = 5.6f;
    public const float CamLeadFraction = 0.3f;

    /// <summary>At most half a second of game time a frame, so a stall catches up instead of freezing.</summary>
    public const int MaxStepsPerFrame = RunDriver.MaxStepsPerFrame;

    /// <summary>A tap shorter than a frame still holds the button this many ticks (50 ms).</summary>
    public const int TapTicks = RunDriver.TapTicks;

    // Tuning of the run. These public fields keep the names the game's design gives them.
#pragma warning disable IDE1006
    public float inputOffsetMs;
    public float restartDelay = 0.55f;
    public const float DeathSlowFor = 0.28f;
    public const float DeathSlowScale = 0.2f;
    public const float ClearScreenDelay = 1.3f;
    public float menuMusicVolume = 0.55f;

    /// <summary>A song that overrides every stage's song; none by default.</summary>
    public AudioClip? music;
#pragma warning restore IDE1006

    private SongClock _clock = null!;
    private RunDriver _run = null!;
    private MusicPlayer _music = null!;
    private EffectsPlayer _sfx = null!;

    private Mode _mode = Mode.Title;
    private float _modeTime;
    private bool _hadFocus = true;
    private StageCatalog _catalog = null!;
    private int _stage = -1;
    private Level _level = null!;
    private Theme _theme = null!;
    private ArtKit? _art;

    private Node _cam = null!;
    private Camera _camera = null!;
    private Vector2 _camPos;
    private float _idleX = 2;
    private float _shake;
    private float _beatZoom;
    private readonly Rng _shakeRng = new(0x5eed);

    private AudioClip? _dieClip, _winClip, _justClip, _feverClip, _noteClip, _synthSong;

    public static LumorinGame? Instance { get; private set; }

    public Mode CurrentMode => _mode;
    public bool IsMenu => _mode < Mode.Playing;
    public Level Level => _level;
    public RunDriver Run => _run;
    public SimState State => _run.State;
    public RhythmScore Score => _run.Score;
    public int Attempt => _run.Attempt;
    public int StageIndex => _stage;
    public StageCatalog Catalog => _catalog;
    public double SongTime => _clock.SongTime;
    public SongClock Clock => _clock;
    public IReadOnlyList<SimState> History => _run.History;
    public IReadOnlyList<bool> Inputs => _run.Inputs;
    public Vector2 CameraPosition => _cam.LocalPosition;
    public float CameraSize => _camera.Size;

    /// <summary>
    /// Start-up: the catalogue, the camera, the audio players and the effect sounds. Returns false
    /// (and switches the controller off) when there is no stage to play or none of them builds.
    /// </summary>
    public bool Boot(Mixer mixer, Func<double> outputLatency, IReadOnlyList<string>? args = null)
    {
        Instance = this;
        BootDiag();
        Haptics.Enabled = static () => Settings.Haptics;
        _music = mixer.Music;
        _sfx = mixer.Effects;
        _clock = new SongClock(mixer, outputLatency);
        _run = new RunDriver(_clock, this);
        _catalog = StageCatalog.Load();
        if (_catalog.Stages.Count == 0)
        {
            Log.Error("no levels in Resources/Levels");
            Enabled = false;
            return false;
        }
        SetupCamera();
        SetupUi();
        BootPacks();
        _dieClip = BeatSynth.MakeDeath();
        _justClip = BeatSynth.MakeJust();
        _noteClip = BeatSynth.MakeNote();
        _feverClip = BeatSynth.MakeFever();
        if (!TryStartCapture(mixer, args ?? [], out bool capturing))
        {
            Enabled = false;
            return false;
        }
        if (capturing)
            return true;
        if (LoadNextToPlay(out _) < 0)
        {
            Log.Error("no playable levels in Resources/Levels");
            Enabled = false;
            return false;
        }
        StartInvites(args);
        ShowTitle();
        RefreshPacks();
        return true;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
        EndDiag();
        Juice.Slow = 1f;
        StopInvites();
        _screens.Clear();
        DestroyStageViews();
        _art?.Dispose();
        _music?.Stop();
        foreach (AudioClip? clip in new[] { _dieClip, _winClip, _justClip, _feverClip, _noteClip, _synthSong, _builtInSong })
            clip?.Destroy();
        _cam?.Destroy();
    }

    /// <summary>Every mode starts at time 0 and at full effect speed: slow motion belongs to a death alone.</summary>
    private void SetMode(Mode mode)
    {
        _mode = mode;
        _modeTime = 0;
        Juice.Slow = 1f;
        OnDiagMode(mode);
    }

    protected override void Update(float frameDelta)
    {
        TickDiag();

        // 1. Frame time: a long stall is taken as a tenth of a second at most.
        float dt = Math.Min(0.1f, frameDelta);
        _modeTime += dt;

        // 2. Online answers arrive on this thread, once a frame.
        Online.BackendRunner.It.Step(dt);
        TickInvites();

        // 3. Input and the run; a window that loses the player's attention pauses the run.
        PauseOnFocusLoss();
        HandleInput(dt);
        if (_mode == Mode.Dying)
            TickDeath();

        // 4. The menu song loops and the camera drifts through the stage.
        if (IsMenu)
            TickMenu(dt);

        // 5. The clear waits, then leaves for the results.
        if (_mode == Mode.Cleared)
            TickCleared();

        // 6. Screens and the HUD.
        TickScreens(dt);

        // 7. The beat pulse.
        double beats = _clock.SongTime * _level.Def.Bpm / 60.0;
        float pulse;
        if (IsMenu || _mode == Mode.Playing)
        {
            double frac = Math.Clamp(beats - Math.Floor(beats), 0, 1);
            pulse = (float)Math.Exp(-5 * frac);
            if (_mode == Mode.Playing)
                _beatZoom = pulse;
            else
                _beatZoom *= MathF.Exp(-6 * dt);
        }
        else
        {
            pulse = 0.15f;
            _beatZoom *= MathF.Exp(-6 * dt);
        }

        // 8. 9. Shake decays; the camera follows.
        _shake = Math.Max(0, _shake - 2.2f * dt);
        PlaceCamera(dt, false);

        // 10. - 12. The views, in their order.
        ShowViews(dt, beats, pulse);
    }

    private void PauseOnFocusLoss()
    {
        // A capture renders in a window nobody watches.
        if (Capturing)
            return;
        bool focused = AppFocus.Focused;
        if (_hadFocus && !focused)
            Pause();
        _hadFocus = focused;
    }
}
