using System.Globalization;
using Lumorin.Core;
using Lumorin.Lang;

namespace Lumorin.Ui;

// The solver's word on the draft, along the bottom, and the play-test it makes possible.
public sealed partial class EditorScreen
{
    private void ShowVerdict() => _verdictLine.Text = VerdictLine();

    private string VerdictLine()
    {
        if (_judgedRevision != _editor.Revision)
            return Tr.Get("editor.checking");
        if (_refusal != null)
            return Tr.Get("editor.cannot_be_played", ("problem", _refusal));
        if (_verdict == null)
            return "";
        return _verdict.Kind switch
        {
            VerdictKind.ClearsPerfect => Tr.Get("editor.clears_perfect") + Figures(_verdict),
            VerdictKind.Clears => Tr.Get("editor.clears") + Figures(_verdict),
            VerdictKind.DoesNotClear => Tr.Get("editor.does_not_clear", ("column", Num(_verdict.DeadColumn))),
            _ => Tr.Get("editor.too_large"),
        };
    }

    /// <summary>" · difficulty D · N jumps, narrowest W ms · K on-beat presses die".</summary>
    public static string Figures(StageVerdict verdict)
    {
        ArgumentNullException.ThrowIfNull(verdict);
        if (verdict.Windows is not { } w)
            return "";
        string text = " · " + Tr.Get("editor.difficulty", ("value", Tr.Decimal(verdict.Difficulty, 1)))
            + " · " + Tr.Count("editor.jumps", w.Taps.Count);
        if (w.Taps.Count > 0 && w.Narrowest >= 0)
            text += ", " + Tr.Get("editor.narrowest", ("ms", Num((int)Math.Round(w.Narrowest * 1000.0 / Fx.TicksPerSecond))));
        if (w.OnBeatMisses > 0)
            text += " · " + Tr.Count("editor.on_beat_misses", w.OnBeatMisses);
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
            SetStatus(Tr.Get("editor.cannot_play", ("problem", refusal)));
            return;
        }
        // A verdict of an older draft has no route that fits this one: the run starts from the start.
        IReadOnlyList<int> route = _judgedRevision == _editor.Revision && _verdict is { Clears: true } v ? v.Route : [];
        int column = route.Count > 0 || _view.CursorColumn == 0 ? _view.CursorColumn : 0;
        if (column != _view.CursorColumn)
            SetStatus(Tr.Get("editor.no_route_yet"));
        _actions.PlayTest(def, column, route);
    }
}
