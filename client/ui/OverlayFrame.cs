using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Ui;

namespace Lumorin.Ui;

/// <summary>
/// What every overlay screen over a menu has: its canvas on layer 60, an opaque backdrop that hides
/// the menu below (a page that half shows another reads as clutter) and catches touches, the safe area, the title top left and the close button top right.
/// </summary>
internal static class OverlayFrame
{
    public const int Layer = 60;

    /// <summary>The least room an overlay's layout needs; a large UI size with less shrinks the page as a whole.</summary>
    public static readonly Vector2 FitDesign = new(1440, 1080);

    /// <param name="tightDesign">
    /// For a page with a tight arrangement of its own: the room it needs. The page's "Fit" block then
    /// carries a <see cref="TightLayout"/> that already holds the slimmer title and close button, for
    /// the page to add its own elements to.
    /// </param>
    public static (UiNode Root, RectTransform Safe, Button Close) Build(UiNode parent, string name, string title, string closeText,
        Action close, Vector2? tightDesign = null)
    {
        var canvas = UiKit.Canvas(name, parent, Layer);
        UiNode root = canvas.Node;
        var dim = UiKit.Image("Dim", root, Theme.Hex("#1d1026"));
        UiKit.Stretch(dim.Rect);
        dim.CatchesTouches = true;
        RectTransform safe = Ui.FitRoot(canvas, FitDesign);
        var label = UiKit.Label("Title", safe.Node, title, 64, Ui.Cream, TextAlign.MiddleLeft, FontStyle.Bold);
        UiKit.Place(label.Rect, new Vector2(0, 1), new Vector2(100, -60), new Vector2(900, 100));
        var button = UiKit.Button("Close", safe.Node, closeText, 40, close, UiKit.Pill(), Ui.Glass, Ui.Cream, 28);
        UiKit.Place(button.Rect, new Vector2(1, 1), new Vector2(-70, -66), new Vector2(230, 104));
        if (tightDesign is { } design)
        {
            safe.Node.AddComponent(new TightLayout { Design = design })
                .Move(label.Rect, new Vector2(50, -24), new Vector2(800, 84)).Text(label, 56)
                .Move(button.Rect, new Vector2(-40, -26), new Vector2(200, 84));
        }
        return (root, safe, button);
    }
}
