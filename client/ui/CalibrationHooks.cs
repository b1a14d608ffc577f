namespace Lumorin.Ui;

/// <summary>
/// What tapping along needs from the game: start the click track on the run's song clock, stop
/// it and bring the menu song back, and read the clock.
/// </summary>
public sealed record CalibrationHooks(Action Start, Action Stop, Func<double> SongTime);
