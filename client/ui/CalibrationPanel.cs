using System.Globalization;
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Lang;

namespace Lumorin.Ui;

/// <summary>
/// Tap along to find the tap timing: the player taps on a steady click, the median error is
/// proposed as the new offset, and the player accepts or cancels. Opened over the settings.
/// </summary>
public sealed class CalibrationPanel
{
    private readonly CalibrationHooks _hooks;
    private readonly Action<int> _onAccept;
    private readonly Action _onClose;
    private readonly List<double> _taps = [];
    private readonly Label _count, _result;
    private readonly Image _light;
    private readonly Button _accept, _cancel;
    private readonly KeyboardFocus _keys = new();
    private bool _listening;
    /// <summary>
    /// Finish zeroes this. The next Tick sees 0 and skips the keys, and the one after sees 1 and
    /// reads them.
    /// </summary>
    private int _resultFrames;
    private int _proposed;

    public CalibrationPanel(UiNode parent, CalibrationHooks hooks, Action<int> onAccept, Action onClose)
    {
        _hooks = hooks;
        _onAccept = onAccept;
        _onClose = onClose;
        // The settings behind stay visible but take no touches while the player taps.
        var dim = UiKit.Image("Calibration", parent, UiKit.WithAlpha(Theme.Hex("#2a1238"), 0.9f));
        UiKit.Stretch(dim.Rect);
        dim.CatchesTouches = true;
        Root = dim.Node;
        var bg = UiKit.Image("Card", Root, Theme.Hex("#1d1026"), UiKit.Round());
        UiKit.Place(bg.Rect, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(1100, 640));
        UiNode card = bg.Node;
        Vector2 top = new(0.5f, 1), bottom = new(0.5f, 0);
        var head = UiKit.Label("Head", card, Tr.Get("calibration.tap_along"), 60, Ui.Yellow, TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Place(head.Rect, top, new Vector2(0, -40), new Vector2(1000, 80));
        var hint = UiKit.Label("Hint", card, Tr.Get("calibration.hint"), 30,
            UiKit.WithAlpha(Ui.Cream, 0.8f), TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Place(hint.Rect, top, new Vector2(0, -124), new Vector2(1000, 50));
        _light = UiKit.Image("Light", card, Ui.Yellow, UiKit.Circle());
        UiKit.Place(_light.Rect, top, new Vector2(0, -190), new Vector2(130, 130));
        _count = UiKit.Label("Count", card, "", 44, Ui.Cream, TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Place(_count.Rect, top, new Vector2(0, -330), new Vector2(1000, 60));
        _result = UiKit.Label("Result", card, "", 36, Ui.Cream, TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Place(_result.Rect, top, new Vector2(0, -400), new Vector2(1000, 60));
        _accept = UiKit.Button("Accept", card, Tr.Get("calibration.use_it"), 36, Accept, UiKit.Pill(), Ui.Yellow, Ui.Ink, 12);
        UiKit.Place(_accept.Rect, bottom, new Vector2(-200, 40), new Vector2(340, 96));
        _cancel = UiKit.Button("Cancel", card, Tr.Get("calibration.cancel"), 36, Cancel, UiKit.Pill(), Ui.Glass, Ui.Cream, 12);
        _keys.Add(_accept);
        _keys.Add(_cancel);
        Begin();
    }

    public UiNode Root { get; }

    public bool Listening => _listening;

    public IReadOnlyList<double> Taps => _taps;

    /// <summary>The offset that "Use it" would store; only meaningful once the result is shown.</summary>
    public int Proposed => _proposed;

    public string ResultText => _result.Text;

    private void Begin()
    {
        _taps.Clear();
        _listening = true;
        ShowAccept(false);
        _result.Text = "";
        ShowCount();
        _hooks.Start();
    }

    private void ShowCount() =>
        _count.Text = Tr.Get("calibration.taps", ("done", _taps.Count), ("total", TapCalibration.Clicks));

    /// <summary>Ends the listening and shows what the taps say.</summary>
    public void Finish()
    {
        if (!_listening)
            return;
        _listening = false;
        _hooks.Stop();
        _resultFrames = 0;
        _light.Color = UiKit.WithAlpha(Ui.Yellow, 0.25f);
        bool ok = TapCalibration.TryPropose(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_taps),
            Settings.InputOffsetMs, out _proposed, out _);
        ShowAccept(ok);
        _accept.Interactable = ok;
        _result.Text = ok ? Tr.Get("calibration.new_timing", ("offset", SettingsScreen.OffsetText(_proposed))) : Tr.Get("calibration.too_few_taps");
        _keys.MoveTo(ok ? 0 : 1);
    }

    public void Accept()
    {
        if (_listening || !_accept.Interactable)
            return;
        _onAccept(_proposed);
        _onClose();
    }

    public void Cancel()
    {
        // After Finish the track has already been stopped, so only a session still listening stops
        // it here.
        if (_listening)
        {
            _listening = false;
            _hooks.Stop();
        }
        _onClose();
    }

    public void Tick(float dt)
    {
        if (!_listening)
        {
            // Not on the frame of the last tap: that press must not also answer the result.
            if (_resultFrames++ > 0)
                _keys.Tick();
            return;
        }
        double t = _hooks.SongTime();
        double since = (t - TapCalibration.FirstBeat) / TapCalibration.Beat;
        double frac = since - Math.Floor(since);
        _light.Color = UiKit.WithAlpha(Ui.Yellow, since < -0.25 ? 0.25f : 0.25f + 0.75f * MathF.Exp(-6 * (float)frac));
        // Each press at its own song time, so the taps measure what a run would judge.
        foreach (JumpEdge e in _hooks.Button.Edges)
        {
            double at = _hooks.TimeOf(e);
            if (!e.Down || (at - TapCalibration.FirstBeat) / TapCalibration.Beat <= -0.5 || _taps.Count >= TapCalibration.Clicks)
                continue;
            _taps.Add(at);
            ShowCount();
        }
        if (_taps.Count >= TapCalibration.Clicks || t > TapCalibration.End)
            Finish();
    }

    // Cancel stands alone in the middle until there is an offset to use beside it.
    private void ShowAccept(bool shown)
    {
        _accept.Node.Active = shown;
        UiKit.Place(_cancel.Rect, new Vector2(0.5f, 0), new Vector2(shown ? 200 : 0, 40), new Vector2(340, 96));
    }
}
