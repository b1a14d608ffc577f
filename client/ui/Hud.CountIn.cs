/*
 * Shows the count before play resumes as one centred label, built on first use and afterwards
 * rewritten and toggled only when the number changes.
 */
using System.Numerics;
using Lumorin.Engine.Ui;
using Lumorin.Game;

namespace Lumorin.Ui;

public sealed partial class Hud
{
    private Label? _countIn;
    private int _countShown;

    /// <summary>The lead-in's count after a pause: 1 to 3 of "3 · 2 · 1", 0 for none; built the first time it shows.</summary>
    public void ShowCountIn(int shown)
    {
        shown = Math.Clamp(shown, 0, 3);
        // _countShown starts at 0, so hiding a count that has not shown yet returns here and
        // builds no label.
        if (shown == _countShown)
            return;
        _countShown = shown;
        if (_countIn == null)
        {
            _countIn = Ui.Shadowed(Text("CountIn", _safe.Node, "", 110, Ui.Cream, TextAlign.MiddleCenter,
                new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(900, 150)), 6);
        }
        _countIn.Text = LeadInCount.Texts[shown];
        _countIn.Node.Active = shown > 0;
    }

    public string CountInText => _countIn is { Node.Active: true } ? _countIn.Text : "";
}
