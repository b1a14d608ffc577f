using System.Numerics;
using Lumorin.Engine.Ui;
using Lumorin.Lang;

namespace Lumorin.Ui;

/// <summary>
/// The overlay of a paused run. Its dim layer takes every touch, so nothing of the HUD beneath it
/// reacts while the game is paused. Closed by destroying <see cref="Root"/>.
/// </summary>
public sealed class PauseScreen : GameScreen
{
    private readonly KeyboardFocus _focus = new();
    private readonly Action? _onResume;

    public PauseScreen(UiNode parent, Action? onResume, Action? onRetry, Action? onStages, Action? onHome)
    {
        _onResume = onResume;
        var canvas = UiKit.Canvas("PauseScreen", parent, 60);
        Root = canvas.Node;
        var dim = UiKit.Image("Dim", Root, UiKit.WithAlpha(Ui.Ink, 0.7f));
        UiKit.Stretch(dim.Rect);
        dim.CatchesTouches = true;

        UiNode s = Ui.SafeRoot(canvas).Node;
        Vector2 centre = new(0.5f, 0.5f);
        var title = Ui.Shadowed(UiKit.Label("Title", s, Tr.Get("pause.paused"), 110, Ui.Cream, TextAlign.MiddleCenter, FontStyle.Bold), 6);
        UiKit.Place(title.Rect, centre, new Vector2(0, 170), new Vector2(800, 140));

        // The row is 1200 wide and sits below the HUD's score lines, so it fits a 1280 × 720 window at 150 %.
        var resume = UiKit.Button("Resume", s, Tr.Get("pause.resume"), 48, onResume, UiKit.Round(), Ui.Yellow, Ui.Ink);
        UiKit.Place(resume.Rect, centre, new Vector2(-450, -120), new Vector2(290, 130));
        var retry = UiKit.Button("Retry", s, Tr.Get("pause.retry"), 44, onRetry, UiKit.Round(), Ui.Glass, Ui.Cream);
        UiKit.Place(retry.Rect, centre, new Vector2(-150, -120), new Vector2(280, 130));
        var stages = UiKit.Button("Stages", s, Tr.Get("pause.stages"), 44, onStages, UiKit.Round(), Ui.Glass, Ui.Cream);
        UiKit.Place(stages.Rect, centre, new Vector2(150, -120), new Vector2(280, 130));
        var home = UiKit.Button("Home", s, Tr.Get("pause.home"), 44, onHome, UiKit.Round(), Ui.Glass, Ui.Cream);
        UiKit.Place(home.Rect, centre, new Vector2(450, -120), new Vector2(280, 130));
        foreach (Button b in new[] { resume, retry, stages, home })
            _focus.Add(b);
    }

    public int Focused => _focus.Focused;

    /// <summary>Escape on a paused run resumes it.</summary>
    public override bool Back()
    {
        _onResume?.Invoke();
        return true;
    }

    public override void Tick(float dt) => _focus.Tick();
}
