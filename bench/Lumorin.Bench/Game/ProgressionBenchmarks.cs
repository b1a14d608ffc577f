using BenchmarkDotNet.Attributes;
using Lumorin.Core;
using Lumorin.Engine.Audio;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Testing;
using Lumorin.Ui;

namespace Lumorin.Bench.Game;

/// <summary>
/// The moments around a stage's progression, without a window: a continue from a checkpoint
/// (rewind and run-up set-up), the clear's bookkeeping (stores, coins, notes and the ghost file,
/// kept or written), and building the stage list with every built-in stage.
/// </summary>
[MemoryDiagnoser]
public class ProgressionBenchmarks
{

    private RunDriver _run = null!;
    private StageCatalog _catalog = null!;
    private Level _level = null!;
    private Replay _clear = null!;
    private UiSystem _ui = null!;
    private int _claim;

    [GlobalSetup]
    public void Setup()
    {
        Environment.SetEnvironmentVariable("LUMORIN_DATA", Directory.CreateTempSubdirectory("lumorin-bench-").FullName);
        _catalog = StageCatalog.Load();
        _level = new Level(_catalog.Stages[0]);
        Solver.Result solved = Solver.Solve(_level, false, 0, false);
        var route = new Replay();
        route.SetInput(solved.Route);

        // On the route past the first checkpoint, then nothing pressed into the next obstacle.
        var mixer = new Mixer { Muted = true };
        _run = new RunDriver(new SongClock(mixer, () => 0), new QuietRunEvents(), () => 0);
        _run.Load(_level);
        _run.SetAutoReplay(route);
        _run.BeginAttempt();
        _run.StartClock(0);
        var buffer = new float[Mixer.Rate / 60];
        for (int f = 0; f < 60 * 300 && !_run.State.Dead && !_run.State.Won; f++)
        {
            if (_run.Checkpoints.Count > 0)
                _run.SetAutoReplay(new Replay());
            mixer.Render(buffer);
            _run.Play(1 / 60.0, false, false, false);
        }
        if (!_run.State.Dead || _run.Checkpoints.Count == 0)
            throw new InvalidOperationException("no death after a checkpoint");

        _clear = new Replay { StageId = _level.Def.Id ?? "", StageHash = Replay.LevelHash(_level.Def) };
        _clear.SetInput(solved.Route);
        _clear.ClaimedScore = ReplayCheck.Run(_level, _clear).Score;
        Ghosts.SaveIfBest(_level, _clear);
        _claim = _clear.ClaimedScore;

        _ = UiKit.Font().Advance('a', false);
        _ui = new UiSystem();
        _ui.SetScreen(1920, 1080);
    }

    /// <summary>The record cut back to the checkpoint, the runner two seconds before it, the score restored.</summary>
    [Benchmark]
    public bool Continue() => _run.ResumeFromCheckpoint();

    private void Records(Replay replay)
    {
        LevelDef def = _level.Def;
        Progress.RecordClear(def, replay.ClaimedScore, 3);
        Ghosts.SaveIfBest(_level, replay);
        (int coins, _) = Wardrobe.ForClear(_run.Score, 3, false);
        Wardrobe.AddCoins(coins);
        Progress.RecordNotes(def, 1);
    }

    /// <summary>A clear that does not beat the stored ghost: the file is read and replayed, nothing written.</summary>
    [Benchmark]
    public void ClearKeepingTheGhost() => Records(_clear);

    /// <summary>A clear that beats the stored ghost: read, replayed and written anew.</summary>
    [Benchmark]
    public void ClearWritingTheGhost()
    {
        _clear.ClaimedScore = ++_claim;
        Records(_clear);
        _clear.ClaimedScore = 0;
    }

    [Benchmark]
    public void BuildSelectScreen()
    {
        var screen = new SelectScreen(_ui.Root, _catalog, "", false, null, null, null);
        _ui.Layout();
        screen.Destroy();
    }
}
