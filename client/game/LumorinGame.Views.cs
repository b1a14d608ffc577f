using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;
using Lumorin.Ui;

namespace Lumorin.Game;

// What the run tells the views and the HUD, in one place so the driver reads as rules.
public sealed partial class LumorinGame
{
    private WorldView? _world;
    private RingFx? _rings;
    private FeverFx? _fever;
    private NoteFx? _noteFx;
    private Node? _playerNode;
    private PlayerView? _player;
    private PetView? _pet;
    private GhostView? _ghost;
    private ComboOrbs? _orbs;
    private Hud? _hud;
    private readonly Colour[] _palette = new Colour[4];

    public Hud? Hud => _hud;
    public FeverFx? Fever => _fever;
    public RingFx? Rings => _rings;
    public PlayerView? Player => _player;

    private void BuildStageViews()
    {
        ArtKit art = _art!;
        Node worldNode = Node.CreateChild("World " + (_level.Def.Id ?? ""));
        _world = worldNode.Add<WorldView>();
        _world.EffectsLevel = Settings.Effects;
        _world.Build(_level, _theme, art, _camera);

        _char.Palette(_theme).AsSpan(0, 4).CopyTo(_palette);
        _rings = Node.CreateChild("RingFx").Add<RingFx>();
        _rings.Build(art, _theme, _palette, CharacterArt.Shape(_char.Ring), _char.RingSquash, _char.RingSpin,
            CharacterArt.Coloured(_char.Ring));
        _fever = Node.CreateChild("FeverFx").Add<FeverFx>();
        _fever.EffectsLevel = Settings.Effects;
        _fever.Build(_level, _theme, art, _camera);
        _noteFx = Node.CreateChild("NoteFx").Add<NoteFx>();
        _noteFx.Build(_level, _theme, art, Progress.NotesMask(_level.Def));
        _ghost = Node.CreateChild("Ghost").Add<GhostView>();
        _ghost.Build(art);
        _playerNode = Node.CreateChild("Player");
        _player = _playerNode.Add<PlayerView>();
        _player.Build(art, _theme, _char);
        _pet = _playerNode.Add<PetView>();
        _pet.Build(null);
        _player.SetLook(_look);
        _pet.SetPet(_look.Pet);
        _orbs = _playerNode.Add<ComboOrbs>();
        _orbs.Build(art, _theme, _palette, CharacterArt.Shape(_char.Orb), CharacterArt.Scale(_char.Orb), _char.OrbSpin,
            CharacterArt.Coloured(_char.Orb));

        _hud = new Hud(_uiRoot, _theme, Pause, GoHome);
        _hud.SetBeat(_level.SecondsPerBeat);
        _hud.ComboBannerFrom = _fever.Step * 5 + 10;
        _hud.Root.Active = false;
    }

    private void DestroyStageViews()
    {
        _world?.Node.Destroy();
        _rings?.Node.Destroy();
        _fever?.Node.Destroy();
        _noteFx?.Node.Destroy();
        _ghost?.Node.Destroy();
        _playerNode?.Destroy();
        _hud?.Root.Destroy();
        _world = null;
        _rings = null;
        _fever = null;
        _noteFx = null;
        _playerNode = null;
        _player = null;
        _pet = null;
        _ghost = null;
        _orbs = null;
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
        _rings?.ResetFx();
        _orbs?.Clear();
    }

    private void ResetRunViews()
    {
        _player?.ResetView();
        _pet?.ResetView();
        _rings?.ResetFx();
        _fever?.ResetFx();
        _orbs?.Clear();
        int found = Progress.NotesMask(_level.Def);
        _noteFx?.SetFound(found);
        _noteFx?.ResetFx(0);
        if (_hud == null)
            return;
        // The checkpoint markers stay hidden until runs can continue from checkpoints.
        _hud.SetMilestones(_practice, Progress.BestPercent(_level.Def), false);
        _hud.HideJudge();
        _hud.SetAttempt(_attempt, _practice, 0, false);
        _hud.SetProgress(0);
        _hud.SetScore(_score, null);
        _hud.SetCheckpoints(0, false);
    }

    /// <summary>Window pixels (top-left origin) of a point in tiles.</summary>
    private Vector2 ToScreen(Vector2 tiles) =>
        _camera.WorldToScreen(tiles, new Vector2(Window.Width, Window.Height));

    /// <summary>The runner's feet, in tiles: the middle of the bottom of its box.</summary>
    private Vector2 RunnerFeet => new(_s.X / (float)Fx.One + 0.4f, _s.Y / (float)Fx.One);

    private float RunnerTileX => RunnerFeet.X;

    private void ShowViews(float dt, double beats, float pulse)
    {
        bool playMode = _mode >= Mode.Playing;
        bool runnerShown = playMode && !_s.Dead;
        if (_player != null)
        {
            _player.Visible = playMode;
            _player.TrailBoost = _fever?.TrailBoost ?? 0;
            _player.Show(_s, dt * Juice.Slow);
        }
        _pet?.Follow(RunnerFeet, runnerShown, pulse, dt * Juice.Slow);
        // The settings screen can change the level at any time; one read serves every view.
        int effects = Settings.Effects;
        if (_fever != null)
        {
            _fever.EffectsLevel = effects;
            _fever.Tick(RunnerFeet + new Vector2(0, 0.4f), runnerShown, beats, pulse, dt);
        }
        // Ghost runs come with the score targets; until then no ghost is shown.
        _ghost?.Show(_s.Tick, false);
        _noteFx?.Tick(pulse, beats, dt);
        if (_world != null)
        {
            _world.SongBeats = beats;
            _world.EffectsLevel = effects;
            _world.Tick(pulse, (float)Math.Floor(beats), _s.UsedRings, _rings?.Heat ?? 0f);
        }
    }

    private void OnJudged(Grade grade, double offsetMs)
    {
        int combo = _score.Combo;
        Vector2 feet = RunnerFeet;
        if (grade == Grade.Perfect)
        {
            Haptics.Perfect();
            _pet?.Cheer();
        }
        int tier = _fever?.OnCombo(combo, grade) ?? -1;
        if (_hud != null)
        {
            Vector2 at = ToScreen(new Vector2(feet.X, feet.Y + 1f));
            _hud.ShowJudge(grade, offsetMs, at.X, at.Y);
            _hud.SetScore(_score, tier >= 1 ? FeverFx.TierNames[tier] : null);
        }
        _rings?.OnJudged(grade, combo, feet, false);
        _world?.BeatHit(grade, combo, feet.X);
        _orbs?.SetCombo(combo);
        if (grade == Grade.Perfect && Math.Abs(offsetMs) <= Rhythm.CriticalWindowMs)
        {
            _rings?.JustBurst(feet);
            _player?.Burst(Settings.Effects == 0 ? 6 : 12, feet + new Vector2(0, 0.4f), 2f, 5f, _palette[2], Theme.Cream, 0.5f);
            PlayEffect(_justClip, 0.5f);
        }
        if (tier == 3)
        {
            _rings?.FeverWave(feet, _palette[2]);
            _pet?.Cheer();
            _pet?.Flip();
            PlayEffect(_feverClip, 0.6f);
        }
    }

    private void OnLaunched(SimEvent e) =>
        _player?.Puff(RunnerFeet, e == SimEvent.Jump ? Theme.Cream.WithAlpha(0.8f) : _palette[1]);

    private void OnLanded(bool replaying)
    {
        _player?.Landed();
        if (!replaying)
            Haptics.Land();
    }

    private void OnTrailTick()
    {
        _player?.PushTrail(_s);
    }

    private void OnNoteCollected(int note)
    {
        _noteFx?.Collect(note);
        if (_noteFx != null)
            _player?.Burst(Settings.Effects == 0 ? 8 : 16, _noteFx.Position(note), 2f, 5f, _theme.Highlight, Theme.Cream, 0.6f);
        _hud?.Banner($"♪ {NotesCollectedCount()}/{_noteTick.Length}");
        Haptics.Perfect();
        PlayEffect(_noteClip, 0.6f);
    }

    private void OnDied()
    {
        _orbs?.SetCombo(0);
        _fever?.Break();
        _hud?.Flash();
        Vector2 body = RunnerFeet + new Vector2(0, 0.4f);
        _player?.Burst(44, body, 3f, 8f, _palette[0], _palette[2], 0.8f);
        _rings?.Shockwave(body, _palette[2]);
    }

    private void OnCleared()
    {
        _world?.CelebrateFinish();
        _player?.Burst(40, RunnerFeet + new Vector2(0, 1.5f), 3f, 7f, _palette[2], _theme.Highlight, 0.9f);
        _rings?.Finish(RunnerFeet);
    }

    private void OnProgress(int percent) => _hud?.SetProgress(percent);

    private bool IsOnPauseButton(Vector2 position) => _hud?.IsOnPause(position.X, position.Y) ?? false;

    private bool IsOnHudButton(Vector2 position) => _hud?.IsOnButton(position.X, position.Y) ?? false;
}
