using System.Globalization;
using Lumorin.Core;

namespace Lumorin.Ui;

// The solver's word on the draft, along the bottom, and the play-test it makes possible.
public sealed partial class EditorScreen
{
    private void ShowVerdict() => _verdictLine.Text = VerdictLine();

    private string VerdictLine()
    {
        if (_judgedRevision != _editor.Revision)
            return "Checking…";
        if (_refusal != null)
            return "Cannot be played: " + _refusal;
        if (_verdict == null)
            return "";
        return _verdict.Kind switch
        {
            VerdictKind.ClearsPerfect => "Clears with a perfect route" + Figures(_verdict),
            VerdictKind.Clears => "Clears, but no route is all Perfect" + Figures(_verdict),
            VerdictKind.DoesNotClear => "Does not clear: every route dies at column " + Num(_verdict.DeadColumn),
            _ => "Too large to check: the solver gave up",
        };
    }

    /// <summary>" · difficulty D · N jumps, narrowest W ms · K on-beat presses die".</summary>
    public static string Figures(StageVerdict verdict)
    {
        ArgumentNullException.ThrowIfNull(verdict);
        if (verdict.Windows is not { } w)
            return "";
        string text = " · difficulty " + verdict.Difficulty.ToString("0.0", CultureInfo.InvariantCulture)
            + " · " + Num(w.Taps.Count) + (w.Taps.Count == 1 ? " jump" : " jumps");
        if (w.Taps.Count > 0 && w.Narrowest >= 0)
            text += ", narrowest " + Num((int)Math.Round(w.Narrowest * 1000.0 / Fx.TicksPerSecond)) + " ms";
        if (w.OnBeatMisses > 0)
            text += " · " + Num(w.OnBeatMisses) + (w.OnBeatMisses == 1 ? " press on the beat dies" : " presses on the beat die");
        return text;
    }

    /// <summary>As the "Play from here" button does.</summary>
    public void PlayHere() => PlayFromCursor();

    /// <summary>As Ctrl+S does.</summary>
    public void SaveNow() => Save();

    /// <summary>Plays the draft from the cursor's column, the route found for it running up to there.</summary>
    private void PlayFromCursor()
    {
        LevelDef def = _editor.Draft.ToDef();
        if (StageCheck.Refusal(def, out _) is { } refusal)
        {
            SetStatus("Cannot play: " + refusal);
            return;
        }
        // A verdict of an older draft has no route that fits this one: the run starts from the start.
        IReadOnlyList<int> route = _judgedRevision == _editor.Revision && _verdict is { Clears: true } v ? v.Route : [];
        int column = route.Count > 0 || _view.CursorColumn == 0 ? _view.CursorColumn : 0;
        if (column != _view.CursorColumn)
            SetStatus("No route clears yet: the play-test starts at the beginning");
        _actions.PlayTest(def, column, route);
    }
}
