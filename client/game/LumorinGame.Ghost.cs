using Lumorin.Art;

namespace Lumorin.Game;

// The ghost raced on the current stage start, and the HUD's line that says how far ahead it is.
public sealed partial class LumorinGame
{
    private GhostRun? _ghost;
    private int _ghostRequest;

    public GhostRun? Ghost => _ghost;

    /// <summary>The ghost of the chosen kind for this stage start; none in practice or a capture run.</summary>
    private void LoadGhost()
    {
        SetGhost(null);
        GhostKind kind = _run.Practice || _run.Capture ? GhostKind.Off : Ghosts.Kind;
        int request = ++_ghostRequest;
        var level = _level;
        Ghosts.Load(level, kind, ghost =>
        {
            // An answer for an older start or another stage is dropped.
            if (request == _ghostRequest && ReferenceEquals(level, _level))
                SetGhost(ghost);
        });
    }

    private void SetGhost(GhostRun? ghost)
    {
        _ghost = ghost;
        _views.Get<GhostView>()?.Set(ghost?.States, ghost?.Character);
        _hud?.SetGhost(ghost?.Name);
    }

    /// <summary>While the run is on screen, the player's score minus the ghost's at the same tick.</summary>
    private void ShowGhostGap()
    {
        if (_ghost == null || _hud == null || _mode is not (Mode.Playing or Mode.Paused or Mode.Dying))
            return;
        _hud.SetGhostGap(_run.Score.Score - _ghost.ScoreAtTick(_run.State.Tick));
    }
}
