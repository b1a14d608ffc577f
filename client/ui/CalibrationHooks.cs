using Lumorin.Game;

namespace Lumorin.Ui;

/// <summary>
/// What tapping along needs from the game: start the click track on the run's song clock, stop
/// it and bring the menu song back, read the clock, and the one button whose presses are the taps.
/// </summary>
public sealed record CalibrationHooks(Action Start, Action Stop, Func<double> SongTime, JumpButton Button, Func<long, double> SongTimeAt)
{
    /// <summary>The song time of a press: its own moment when it has one, else the frame's.</summary>
    public double TimeOf(in JumpEdge press) => press.Timed ? SongTimeAt(press.Stamp) : SongTime();
}
