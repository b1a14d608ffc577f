using Lumorin.Art;
using Lumorin.Lang;

namespace Lumorin.Game;

/// <summary>
/// What a run races on the loaded stage: the ladder of scores to beat shown on the HUD, and the
/// ghost with the HUD's line of how far ahead it is. Neither runs in practice or a capture run;
/// an answer that comes back for an older start or another stage is dropped.
/// </summary>
public sealed class RaceTargets
{
    private readonly RunDriver _run;
    private readonly StageLoader _stages;
    private readonly StageScene _scene;
    private TargetLadder? _ladder;
    private int _ladderRequest;
    private GhostRun? _ghost;
    private int _ghostRequest;

    public RaceTargets(RunDriver run, StageLoader stages, StageScene scene)
    {
        _run = run;
        _stages = stages;
        _scene = scene;
    }

    public TargetLadder? Ladder => _ladder;
    public GhostRun? Ghost => _ghost;

    /// <summary>A stage start: the ghost of the chosen kind and a new ladder for this stage.</summary>
    public void Load()
    {
        LoadGhost();
        LoadLadder();
    }

    private void LoadGhost()
    {
        SetGhost(null);
        GhostKind kind = _run.Practice || _run.Capture ? GhostKind.Off : Ghosts.Kind;
        int request = ++_ghostRequest;
        var level = _stages.Level;
        Ghosts.Load(level, kind, ghost =>
        {
            if (request == _ghostRequest && ReferenceEquals(level, _stages.Level))
                SetGhost(ghost);
        });
    }

    private void SetGhost(GhostRun? ghost)
    {
        _ghost = ghost;
        _scene.Views.Get<GhostView>()?.Set(ghost?.States, ghost?.Character);
        _scene.Hud?.SetGhost(ghost?.Name);
    }

    private void LoadLadder()
    {
        _ladder = null;
        if (_run.Practice || _run.Capture)
            return;
        int request = ++_ladderRequest;
        var level = _stages.Level;
        TargetLadder ladder = TargetLadder.Load(level.Def, l =>
        {
            // The week's players arrive later.
            if (request != _ladderRequest || !ReferenceEquals(level, _stages.Level))
                return;
            l.Seek(_run.Score.Score);
            ShowTarget();
        });
        if (request == _ladderRequest)
            _ladder = ladder;
    }

    /// <summary>The ladder moved to a score (an attempt's start, a continue).</summary>
    public void Seek(int score)
    {
        _ladder?.Seek(score);
        ShowTarget();
    }

    private void ShowTarget()
    {
        TargetLadder.Target? next = _ladder?.Next;
        _scene.Hud?.SetTarget(next?.Label, next is { } t ? (int)Math.Min(int.MaxValue, (long)t.Score - _run.Score.Score + 1) : 0);
    }

    /// <summary>
    /// After a judged take-off: a passed target gets its banner unless another banner is showing.
    /// True when this showed one.
    /// </summary>
    public bool Pass(bool bannerShown)
    {
        if (_ladder == null || !_ladder.Pass(_run.Score.Score, out TargetLadder.Target passed))
        {
            if (_ladder != null)
                ShowTarget();
            return false;
        }
        bool shown = !bannerShown && _scene.Hud != null;
        if (shown)
            _scene.Hud!.Banner(passed.Mine ? Tr.Get("hud.past_best") : Tr.Get("hud.passed", ("target", passed.Label)));
        ShowTarget();
        return shown;
    }

    /// <summary>While the run is on screen, the player's score minus the ghost's at the same tick.</summary>
    public void ShowGap()
    {
        if (_ghost != null && _scene.Hud != null)
            _scene.Hud.SetGhostGap(_run.Score.Score - _ghost.ScoreAtTick(_run.State.Tick));
    }
}
