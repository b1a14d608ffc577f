using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Ui;
using Lumorin.Lang;

namespace Lumorin.Ui;

/// <summary>
/// "Quit Lumorin?", opened by the back key on the title: Return quits, the back key stays. A
/// question rather than an instant exit, since Escape is also the key players mash to get home.
/// </summary>
public sealed class QuitPrompt : GameScreen
{
    private readonly KeyboardFocus _keys = new();

    public QuitPrompt(UiNode parent, Action quit)
    {
        var canvas = UiKit.Canvas("QuitPrompt", parent, OverlayFrame.Layer);
        Root = canvas.Node;
        var dim = UiKit.Image("Dim", Root, UiKit.WithAlpha(Theme.Hex("#1d1026"), 0.9f));
        UiKit.Stretch(dim.Rect);
        dim.CatchesTouches = true;
        UiNode safe = Ui.SafeRoot(canvas).Node;
        var card = UiKit.Image("Card", safe, Theme.Hex("#2a1238"), UiKit.Round());
        UiKit.Place(card.Rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 420));
        var ask = UiKit.Label("Ask", card.Node, Tr.Get("quit.question"), 64, Ui.Cream, TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Place(ask.Rect, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(780, 100));
        var yes = UiKit.Button("Quit", card.Node, Tr.Get("quit.quit"), 40, quit, UiKit.Pill(), Ui.Coral, Ui.Ink, 16);
        UiKit.Place(yes.Rect, new Vector2(0.5f, 0), new Vector2(-190, 80), new Vector2(320, 104));
        var stay = UiKit.Button("Stay", card.Node, Tr.Get("quit.stay"), 40, Close, UiKit.Pill(), Ui.Glass, Ui.Cream, 16);
        UiKit.Place(stay.Rect, new Vector2(0.5f, 0), new Vector2(190, 80), new Vector2(320, 104));
        // Quit first: Return right after Escape is the player saying yes.
        _keys.Add(yes);
        _keys.Add(stay);
    }

    public override bool Back()
    {
        Close();
        return true;
    }

    public override void Tick(float dt)
    {
        if (Root.ActiveInTree)
            _keys.Tick();
    }
}
