/*
 * Builds the loaded stage's views and HUD, resets them for an attempt, feeds them a frame at a
 * time and tears them down. LoadStage and SetCharacter both call DestroyStageViews, take the
 * character and look, and then call BuildStageViews, which reads the level, theme, art kit,
 * character and look from fields that must already be set. The HUD starts hidden; ShowRunViews
 * reveals it for play and HideRunViews hides it again. ShowViews gathers one ViewFrame from the
 * run state and passes it to all the views together.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.World;
using Lumorin.Ui;

namespace Lumorin.Game;

// The stage's views: which there are, and what each frame shows them.
public sealed partial class LumorinGame
{
    /// <summary>
    /// Every view of a stage, built and ticked in this order. A new effect is one more line here;
    /// views naming the same object share it.
    /// </summary>
    private static readonly StageViews.Kind[] ViewKinds =
    [
        new(static s => "World " + (s.Level.Def.Id ?? ""), static n => n.Add<WorldView>()),
        new(static s => "World " + (s.Level.Def.Id ?? ""), static n => n.Add<CheckpointMarkers>()),
        new(static _ => "RingFx", static n => n.Add<RingFx>()),
        new(static _ => "FeverFx", static n => n.Add<FeverFx>()),
        new(static _ => "NoteFx", static n => n.Add<NoteFx>()),
        new(static _ => "Ghost", static n => n.Add<GhostView>()),
        new(static _ => "Player", static n => n.Add<PlayerView>()),
        new(static _ => "Player", static n => n.Add<PetView>()),
        new(static _ => "Player", static n => n.Add<ComboOrbs>()),
    ];

    private readonly StageViews _views = new();
    /// <summary>
    /// Null while no stage views stand. It is kept after building because ApplyLook changes its
    /// Look and ResetRunViews refreshes its notes.
    /// </summary>
    private StageSetup? _setup;
    // The views the controller itself asks things of.
    private FeverFx? _fever;
    private RingFx? _rings;
    private NoteFx? _noteFx;
    private PlayerView? _player;
    private Hud? _hud;

    public Hud? Hud => _hud;
    public FeverFx? Fever => _fever;
    public RingFx? Rings => _rings;
    public PlayerView? Player => _player;
    public StageViews Views => _views;

    private void BuildStageViews()
    {
        // A capture starts with no notes found, so the player's own progress does not change what
        // it shows.
        _setup = new StageSetup
        {
            Level = _level,
            Theme = _theme,
            Art = _art!,
            Camera = _camera,
            Character = _char,
            Look = _look,
            NotesFound = Capturing ? 0 : Progress.NotesMask(_level.Def),
            Effects = Settings.Effects,
        };
        // Copies exactly four colours; a shorter palette from a character would throw here.
        _char.Palette(_theme).AsSpan(0, 4).CopyTo(_setup.Palette);
        _views.Build(Node, _setup, ViewKinds);
        // Looked up only after Build has created them; a kind taken out of ViewKinds has to be
        // tolerated as null by the code using these fields.
        _fever = _views.Get<FeverFx>();
        _rings = _views.Get<RingFx>();
        _noteFx = _views.Get<NoteFx>();
        _player = _views.Get<PlayerView>();
        _cpMarkers = _views.Get<CheckpointMarkers>();

        _hud = new Hud(_uiRoot, _theme, Pause, GoHome);
        _hud.SetBeat(_level.SecondsPerBeat);
        // Five fever steps plus ten: a step of 8 gives 50, and with no fever view the default of
        // 10 gives 60.
        _hud.ComboBannerFrom = (_fever?.Step ?? 10) * 5 + 10;
        // Stages are also loaded behind menus, where the HUD must not show.
        _hud.Root.Active = false;
    }

    private void DestroyStageViews()
    {
        _views.Destroy();
        _hud?.Root.Destroy();
        // The fields are cleared along with the objects, so the null checks elsewhere skip
        // destroyed views instead of calling into them.
        _setup = null;
        _fever = null;
        _rings = null;
        _noteFx = null;
        _player = null;
        _cpMarkers = null;
        _hud = null;
    }

    private void ShowRunViews()
    {
        if (_hud != null)
            _hud.Root.Active = true;
    }

    private void HideRunViews()
    {
        if (_hud != null)
            _hud.Root.Active = false;
        _views.HideRun();
    }

    private void ResetRunViews()
    {
        if (_setup != null)
        {
            // Read again for each attempt, since notes may have been added to the progress after
            // the setup was built.
            _setup.NotesFound = Capturing ? 0 : Progress.NotesMask(_level.Def);
            _views.ResetAttempt(_setup);
        }
        // The views can be reset without a HUD; only the lines below need one.
        if (_hud == null)
            return;
        _hud.SetMilestones(_run.Practice, Progress.BestPercent(_level.Def), !_run.FromStart);
        _hud.HideJudge();
        _hud.SetAttempt(_run.Attempt, _run.Practice, 0, false);
        _hud.SetProgress(0);
        // Shows the run's own score object, so _run.BeginAttempt has to come before this method,
        // as it does in BeginAttempt.
        _hud.SetScore(_run.Score, null);
        _hud.SetCheckpoints(_run.Checkpoints.Count, false);
        _hud.ShowHint(FirstRunHint.Due(_run.Auto != null));
    }

    /// <summary>Window pixels (top-left origin) of a point in tiles.</summary>
    private Vector2 ToScreen(Vector2 tiles) =>
        _camera.WorldToScreen(tiles, new Vector2(Window.Width, Window.Height));

    /// <summary>The runner's feet, in tiles: the middle of the bottom of its box.</summary>
    private Vector2 RunnerFeet
    {
        get
        {
            SimState s = _run.State;
            // Positions are fixed point with Fx.One units to a tile. X is the box's left edge, and
            // 0.4 moves to its middle: an X of 5 * Fx.One gives 5.4.
            return new Vector2(s.X / (float)Fx.One + 0.4f, s.Y / (float)Fx.One);
        }
    }

    private void ShowViews(float dt, double beats, float pulse)
    {
        // Relies on the order of the Mode enum: Playing and whatever is declared after it count as
        // play. Moving a menu mode behind Playing would show the runner in that menu.
        bool playMode = _mode >= Mode.Playing;
        SimState s = _run.State;
        // A dead runner is hidden though play mode goes on, and the ghost is hidden while dying
        // but stays during a pause. Trail boost and ring heat are read before Tick, so they hold
        // what the fever and ring views had before this frame's update.
        var frame = new ViewFrame
        {
            State = s,
            Dt = dt,
            Beats = beats,
            Pulse = pulse,
            Feet = RunnerFeet,
            PlayMode = playMode,
            RunnerShown = playMode && !s.Dead,
            GhostShown = _mode is Mode.Playing or Mode.Paused,
            // The settings screen can change the level at any time; one read serves every view.
            Effects = Settings.Effects,
            TrailBoost = _fever?.TrailBoost ?? 0,
            RingHeat = _rings?.Heat ?? 0,
        };
        _views.Tick(frame);
        ShowGhostGap();
    }

    /// <summary>
    /// False without a HUD. HandleInput asks this first and pauses on a hit, so such a press never
    /// reaches the run.
    /// </summary>
    private bool IsOnPauseButton(Vector2 position) => _hud?.IsOnPause(position.X, position.Y) ?? false;

    /// <summary>
    /// A hit here does not stop the press; HandleInput passes it to the run along with this answer.
    /// </summary>
    private bool IsOnHudButton(Vector2 position) => _hud?.IsOnButton(position.X, position.Y) ?? false;
}
