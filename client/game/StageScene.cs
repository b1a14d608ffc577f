using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Ui;
using Lumorin.Engine.World;
using Lumorin.Ui;

namespace Lumorin.Game;

/// <summary>
/// The loaded stage on screen: its views, built and ticked in one order, and the HUD over them.
/// Rebuilt for every stage and every character; the run reaches them through here.
/// </summary>
public sealed class StageScene
{
    /// <summary>
    /// Every view of a stage, built and ticked in this order. A new effect is one more line here;
    /// views naming the same object share it.
    /// </summary>
    private static readonly StageViews.Kind[] ViewKinds =
    [
        new(static s => "World " + (s.Level.Def.Id ?? ""), static n => n.Add<WorldView>()),
        new(static s => "World " + (s.Level.Def.Id ?? ""), static n => n.Add<CheckpointMarkers>()),
        new(static s => "World " + (s.Level.Def.Id ?? ""), static n => n.Add<BeatGuide>()),
        new(static _ => "RingFx", static n => n.Add<RingFx>()),
        new(static _ => "FeverFx", static n => n.Add<FeverFx>()),
        new(static _ => "NoteFx", static n => n.Add<NoteFx>()),
        new(static _ => "Ghost", static n => n.Add<GhostView>()),
        new(static _ => "Player", static n => n.Add<PlayerView>()),
        new(static _ => "Player", static n => n.Add<PetView>()),
        new(static _ => "Player", static n => n.Add<ComboOrbs>()),
    ];

    private readonly Node _parent;
    private readonly UiNode _uiRoot;
    private readonly Camera _camera;
    private readonly StageViews _views = new();
    private StageSetup? _setup;

    public StageScene(Node parent, UiNode uiRoot, Camera camera)
    {
        _parent = parent;
        _uiRoot = uiRoot;
        _camera = camera;
    }

    public StageViews Views => _views;

    /// <summary>The UI root the HUD and the screens are built under.</summary>
    public UiNode UiRoot => _uiRoot;
    public Hud? Hud { get; private set; }
    public FeverFx? Fever { get; private set; }
    public RingFx? Rings { get; private set; }
    public NoteFx? Notes { get; private set; }
    public PlayerView? Player { get; private set; }
    public CheckpointMarkers? Markers { get; private set; }

    /// <summary>The stage's views and a hidden HUD, for this stage in this look.</summary>
    public void Build(Level level, Theme theme, ArtKit art, CharacterDef character, Look look, int notesFound, Action pause, Action home)
    {
        Destroy();
        _setup = new StageSetup
        {
            Level = level,
            Theme = theme,
            Art = art,
            Camera = _camera,
            Character = character,
            Look = look,
            NotesFound = notesFound,
            Effects = Settings.Effects,
        };
        character.Palette(theme).AsSpan(0, 4).CopyTo(_setup.Palette);
        _views.Build(_parent, _setup, ViewKinds);
        Fever = _views.Get<FeverFx>();
        Rings = _views.Get<RingFx>();
        Notes = _views.Get<NoteFx>();
        Player = _views.Get<PlayerView>();
        Markers = _views.Get<CheckpointMarkers>();

        Hud = new Hud(_uiRoot, theme, pause, home);
        Hud.SetBeat(level.SecondsPerBeat);
        Hud.ComboBannerFrom = (Fever?.Step ?? 10) * 5 + 10;
        Hud.Root.Active = false;
    }

    public void Destroy()
    {
        _views.Destroy();
        Hud?.Root.Destroy();
        _setup = null;
        Fever = null;
        Rings = null;
        Notes = null;
        Player = null;
        Markers = null;
        Hud = null;
    }

    /// <summary>The attempt's beat guide (a <see cref="Settings"/> level); off between stages.</summary>
    public int BeatGuide => _setup?.BeatGuide ?? Settings.BeatGuideOff;

    /// <summary>The views start an attempt over, the notes already found shown as found, with this beat guide.</summary>
    public void ResetAttempt(int notesFound, int beatGuide)
    {
        if (_setup == null)
            return;
        _setup.NotesFound = notesFound;
        _setup.BeatGuide = beatGuide;
        _views.ResetAttempt(_setup);
    }

    /// <summary>The HUD at an attempt's start: its milestones, no judgement, the attempt, nothing scored yet, the hint if due.</summary>
    public void HudForAttempt(RunDriver run, int bestPercent)
    {
        if (Hud is not { } hud)
            return;
        hud.SetMilestones(run.Practice, bestPercent, !run.FromStart);
        hud.HideJudge();
        hud.SetAttempt(run.Attempt, run.Practice, 0, false);
        hud.SetProgress(0);
        hud.SetScore(run.Score, null);
        hud.SetCheckpoints(run.Checkpoints.Count, false);
        hud.ShowHint(FirstRunHint.Due(run.Auto != null));
    }

    /// <summary>The HUD after a continue from the last checkpoint: the score, progress and run-up as the driver restored them.</summary>
    public bool HudForContinue(RunDriver run)
    {
        if (Hud is not { } hud)
            return false;
        hud.HideJudge();
        hud.SetAttempt(run.Attempt, run.Practice, run.Checkpoints.Last.Percent(run.Level), run.InRunUp);
        hud.SetScore(run.Score, null);
        hud.SetProgress(run.State.Percent(run.Level));
        hud.SetCheckpoints(run.Checkpoints.Count, false);
        return true;
    }

    /// <summary>Switches the beat guide in the middle of an attempt (the frame benchmark's paired measurement).</summary>
    internal void SwitchBeatGuide(int level)
    {
        if (_setup == null)
            return;
        _setup.BeatGuide = level;
        if (_views.Get<BeatGuide>() is IStageView guide)
            guide.ResetAttempt(_setup);
    }

    /// <summary>Dresses the runner and its pet in a new look.</summary>
    public void Dress(Look look)
    {
        if (_setup != null)
            _setup.Look = look;
        Player?.SetLook(look);
        _views.Get<PetView>()?.SetPet(look.Pet);
    }

    public void ShowRun()
    {
        if (Hud != null)
            Hud.Root.Active = true;
    }

    /// <summary>Leaving play: the HUD goes, and the views hide what belongs to a run.</summary>
    public void HideRun()
    {
        if (Hud != null)
            Hud.Root.Active = false;
        _views.HideRun();
    }

    /// <summary>Window pixels (top-left origin) of a point in tiles.</summary>
    public Vector2 ToScreen(Vector2 tiles) =>
        _camera.WorldToScreen(tiles, new Vector2(Window.Width, Window.Height));

    public bool IsOnPauseButton(Vector2 position) => Hud?.IsOnPause(position.X, position.Y) ?? false;

    public bool IsOnHudButton(Vector2 position) => Hud?.IsOnButton(position.X, position.Y) ?? false;

    /// <summary>The runner's feet, in tiles: the middle of the bottom of its box.</summary>
    public static Vector2 Feet(in SimState s) => new(s.X / (float)Fx.One + 0.4f, s.Y / (float)Fx.One);

    /// <summary>One frame of every view, in their order.</summary>
    public void Tick(float dt, double beats, float pulse, in SimState s, bool playMode, bool ghostShown)
    {
        var frame = new ViewFrame
        {
            State = s,
            Dt = dt,
            Beats = beats,
            Pulse = pulse,
            Feet = Feet(s),
            PlayMode = playMode,
            RunnerShown = playMode && !s.Dead,
            GhostShown = ghostShown,
            // The settings screen can change the level at any time; one read serves every view.
            Effects = Settings.Effects,
            ReduceFlashing = Settings.ReduceFlashing,
            TrailBoost = Fever?.TrailBoost ?? 0,
            RingHeat = Rings?.Heat ?? 0,
        };
        _views.Tick(frame);
    }
}
