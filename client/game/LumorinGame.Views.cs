using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.World;

namespace Lumorin.Game;

// What the run tells the views and the HUD, in one place so the driver reads as rules.
public sealed partial class LumorinGame
{
    private WorldView? _world;

    private void BuildStageViews()
    {
        Node worldNode = Node.CreateChild("World " + (_level.Def.Id ?? ""));
        _world = worldNode.Add<WorldView>();
        _world.EffectsLevel = Settings.Effects;
        _world.Build(_level, _theme, _art!, _camera);
    }

    private void DestroyStageViews()
    {
        _world?.Node.Destroy();
        _world = null;
    }

    private void ShowRunViews()
    {
    }

    private void HideRunViews()
    {
    }

    private void ResetRunViews()
    {
    }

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
        Haptics.Perfect();
        PlayEffect(_noteClip, 0.6f);
    }

    private void OnDied()
    {
    }

    private void OnCleared() => _world?.CelebrateFinish();

    private void OnProgress(int percent)
    {
    }

    private bool IsOnPauseButton(System.Numerics.Vector2 position) => false;

    private bool IsOnHudButton(System.Numerics.Vector2 position) => false;
}
