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
    private ComboOrbs? _orbs;
    private Hud? _hud;
    private readonly Colour[] _palette = new Colour[4];

    public Hud? Hud => _hud;
    public FeverFx? Fever => _fever;
    public RingFx? Rings => _rings;

    private void BuildStageViews()
    {
        ArtKit art = _art!;
        Node worldNode = Node.CreateChild("World " + (_level.Def.Id ?? ""));
        _world = worldNode.Add<WorldView>();
        _world.EffectsLevel = Settings.Effects;
        _world.Build(_level, _theme, art, _camera);

        _char.Palette(_theme).AsSpan(0, 4).CopyTo(_palette);
        _rings = Node.CreateChild("RingFx").Add<RingFx>();
        _rings.Build(art, _theme, _palette, EffectShape(art, _char.Ring), _char.RingSquash, _char.RingSpin);
        _fever = Node.CreateChild("FeverFx").Add<FeverFx>();
        _fever.EffectsLevel = Settings.Effects;
        _fever.Build(_level, _theme, art, _camera);
        _noteFx = Node.CreateChild("NoteFx").Add<NoteFx>();
        _noteFx.Build(_level, _theme, art, Progress.NotesMask(_level.Def));
        _playerNode = Node.CreateChild("Player");
        _orbs = _playerNode.Add<ComboOrbs>();
        _orbs.Build(art, _theme, _palette, EffectShape(art, _char.Orb), 1, _char.OrbSpin);

        _hud = new Hud(_uiRoot, _theme, Pause, GoHome);
        _hud.SetBeat(_level.SecondsPerBeat);
        _hud.ComboBannerFrom = _fever.Step * 5 + 10;
        _hud.Root.Active = false;
    }

    /// <summary>The sprite an effect shape is drawn with.</summary>
    private static Sprite EffectShape(ArtKit art, FxShape shape) =>
        shape == FxShape.Ring ? art.ThinRing : art.Dot;

    private void DestroyStageViews()
    {
        _world?.Node.Destroy();
        _rings?.Node.Destroy();
        _fever?.Node.Destroy();
        _noteFx?.Node.Destroy();
        _playerNode?.Destroy();
        _hud?.Root.Destroy();
        _world = null;
        _rings = null;
        _fever = null;
        _noteFx = null;
        _playerNode = null;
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
        _rings?.ResetFx();
        _fever?.ResetFx();
        _orbs?.Clear();
        int found = Progress.NotesMask(_level.Def);
        _noteFx?.SetFound(found);
        _noteFx?.ResetFx(0);
        if (_hud == null)
            return;
        _hud.SetMilestones(_practice, Progress.BestPercent(_level.Def), !_fromStart);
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
        if (_playerNode != null)
            _playerNode.LocalPosition = RunnerFeet;
        if (_fever != null)
        {
            _fever.EffectsLevel = Settings.Effects;
            _fever.Tick(RunnerFeet + new Vector2(0, 0.4f), playMode && !_s.Dead, beats, pulse, dt);
        }
        _noteFx?.Tick(pulse, beats, dt);
        if (_world != null)
        {
            _world.SongBeats = beats;
            _world.EffectsLevel = Settings.Effects;
            _world.Tick(pulse, (float)Math.Floor(beats), _s.UsedRings, _rings?.Heat ?? 0f);
        }
    }

    private void OnJudged(Grade grade, double offsetMs)
    {
        int combo = _score.Combo;
        Vector2 feet = RunnerFeet;
        if (grade == Grade.Perfect)
            Haptics.Perfect();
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
            PlayEffect(_justClip, 0.5f);
        }
        if (tier == 3)
        {
            _rings?.FeverWave(feet, _palette[2]);
            PlayEffect(_feverClip, 0.6f);
        }
    }

    private void OnLaunched(SimEvent e)
    {
    }

    private void OnLanded(bool replaying)
    {
        if (!replaying)
            Haptics.Land();
    }

    private void OnTrailTick()
    {
    }

    private void OnNoteCollected(int note)
    {
        _noteFx?.Collect(note);
        _hud?.Banner($"♪ {NotesCollectedCount()}/{_noteTick.Length}");
        Haptics.Perfect();
        PlayEffect(_noteClip, 0.6f);
    }

    private void OnDied()
    {
        _orbs?.SetCombo(0);
        _fever?.Break();
        _hud?.Flash();
        _rings?.Shockwave(RunnerFeet + new Vector2(0, 0.4f), _palette[2]);
    }

    private void OnCleared()
    {
        _world?.CelebrateFinish();
        _rings?.Finish(RunnerFeet);
    }

    private void OnProgress(int percent) => _hud?.SetProgress(percent);

    private bool IsOnPauseButton(Vector2 position) => _hud?.IsOnPause(position.X, position.Y) ?? false;

    private bool IsOnHudButton(Vector2 position) => _hud?.IsOnButton(position.X, position.Y) ?? false;
}
