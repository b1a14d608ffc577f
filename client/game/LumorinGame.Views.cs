using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.World;
using Lumorin.Ui;

namespace Lumorin.Game;

// What the run tells the views and the HUD, in one place so the driver reads as rules.
public sealed partial class LumorinGame
{
    private WorldView? _world;
    private Hud? _hud;

    public Hud? Hud => _hud;

    private void BuildStageViews()
    {
        Node worldNode = Node.CreateChild("World " + (_level.Def.Id ?? ""));
        _world = worldNode.Add<WorldView>();
        _world.EffectsLevel = Settings.Effects;
        _world.Build(_level, _theme, _art!, _camera);

        _hud = new Hud(_uiRoot, _theme, Pause, GoHome);
        _hud.SetBeat(_level.SecondsPerBeat);
        _hud.Root.Active = false;
    }

    private void DestroyStageViews()
    {
        _world?.Node.Destroy();
        _world = null;
        _hud?.Root.Destroy();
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
    }

    private void ResetRunViews()
    {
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

    private void ShowViews(float dt, double beats, float pulse)
    {
        if (_world != null)
        {
            _world.SongBeats = beats;
            _world.EffectsLevel = Settings.Effects;
            _world.Tick(pulse, (float)Math.Floor(beats), _s.UsedRings, 0f);
        }
    }

    private float RunnerTileX => _s.X / (float)Fx.One + 0.4f;

    private void OnJudged(Grade grade, double offsetMs)
    {
        if (grade == Grade.Perfect)
            Haptics.Perfect();
        if (grade == Grade.Perfect && Math.Abs(offsetMs) <= Rhythm.CriticalWindowMs)
            PlayEffect(_justClip, 0.5f);
        _world?.BeatHit(grade, _score.Combo, RunnerTileX);
        if (_hud != null)
        {
            Vector2 at = ToScreen(new Vector2(RunnerTileX, _s.Y / (float)Fx.One + 1f));
            _hud.ShowJudge(grade, offsetMs, at.X, at.Y);
            _hud.SetScore(_score, null);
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
        _hud?.Banner($"♪ {NotesCollectedCount()}/{_noteTick.Length}");
        Haptics.Perfect();
        PlayEffect(_noteClip, 0.6f);
    }

    private void OnDied() => _hud?.Flash();

    private void OnCleared() => _world?.CelebrateFinish();

    private void OnProgress(int percent) => _hud?.SetProgress(percent);

    private bool IsOnPauseButton(Vector2 position) => _hud?.IsOnPause(position.X, position.Y) ?? false;

    private bool IsOnHudButton(Vector2 position) => _hud?.IsOnButton(position.X, position.Y) ?? false;
}
