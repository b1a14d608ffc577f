using System.Numerics;
using Lumorin.Engine.Ui;
using Lumorin.Lang;

namespace Lumorin.Ui;

public sealed partial class Hud
{
    public static string JumpHintText => Tr.Get("hud.jump_hint");

    private Label? _hint;

    /// <summary>The first-run hint under the top bar; built the first time it is shown.</summary>
    public void ShowHint(bool shown)
    {
        if (shown && _hint == null)
        {
            // Over a pale sky a shadow alone left it at under 3 : 1; the dark rim keeps it readable on any scene.
            _hint = Ui.Outlined(Ui.Shadowed(Text("Hint", _safe.Node, JumpHintText, 52, Ui.Cream, TextAlign.MiddleCenter,
                new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1200, 90)), 5), 3);
        }
        if (_hint != null)
            _hint.Node.Active = shown;
    }

    public bool HintShown => _hint is { Node.Active: true };
}
