/*
 * Opens a development window, fills one canvas with hand-placed widgets, then runs it or saves a
 * picture. Run owns the host and passes the event system's root to Build, which needs nothing but
 * that node and so can also be called without a window loop of its own. The button clicks and the
 * finished text edit report through closures into one shared status label. Most elements sit at
 * fixed offsets from a corner of the safe area; the list alone takes its height from it.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Ui;
using Lumorin.Ui;
using UiStyle = Lumorin.Ui.Ui;

namespace Lumorin.Dev;

/// <summary>
/// "--demo-ui": every kind of UI element on one screen, to look at the kit at any window size.
/// "--window WxH" sets the size, "--shot FILE" saves a screenshot after a few frames and quits.
/// </summary>
public static class UiDemo
{
    public static int Run(string[] args)
    {
        string? shot = DevHost.Arg(args, "--shot");
        using DevHost? host = DevHost.Open(args, "Lumorin UI demo", "the UI demo");
        // A null host ends the run with exit code 1 before any scene object is created.
        if (host == null)
            return 1;
        var loop = host.Loop;
        var cam = loop.Scene.Create("Camera").Add<Camera>();
        cam.Background = Theme.Hex("#3b1b4a");
        UiSystem sys = UiKit.EnsureEventSystem();
        Build(sys.Root);
        return host.RunOrSave(shot, 5);
    }

    /// <summary>The demo screen under a UI root; also what the window test and the benchmark look at.</summary>
    public static Engine.Ui.Canvas Build(UiNode root)
    {
        var canvas = UiKit.Canvas("UiDemo", root, 50);
        RectTransform safe = UiStyle.SafeRoot(canvas);
        UiNode s = safe.Node;

        var title = UiStyle.Shadowed(UiKit.Label("Title", s, "Lumorin UI kit · ♪ ▲ ▼ … 한국어", 56, UiStyle.Cream, TextAlign.UpperLeft, FontStyle.Bold), 4);
        // Anchor (0, 1) is the top-left corner and y grows upwards, so -30 means 30 units below
        // the top edge.
        UiKit.Place(title.Rect, new Vector2(0, 1), new Vector2(40, -30), new Vector2(1200, 70));

        // Buttons of each shape.
        var status = UiKit.Label("Status", s, "Press something", 30, UiStyle.Cream, TextAlign.MiddleLeft);
        UiKit.Place(status.Rect, new Vector2(0, 1), new Vector2(40, -420), new Vector2(700, 40));
        // These three arrays are read with the same index, so another shape needs an entry in each
        // and a higher loop bound.
        Sprite?[] shapes = [null, UiKit.Pill(), UiKit.Circle()];
        string[] names = ["Round", "Pill", "○"];
        float[] widths = [220, 260, 120];
        // Running left edge of the row: 40, 300, 600, and 760 after the loop, where the disabled
        // button goes.
        float x = 40;
        for (int i = 0; i < 3; i++)
        {
            // A copy per pass for the click closure; reading names[i] there would see i after the
            // loop, which is 3 and out of range.
            string n = names[i];
            var b = UiKit.Button(n, s, n, 40, () => status.Text = "Clicked " + n, shapes[i], i == 1 ? UiStyle.Teal : UiStyle.Yellow, UiStyle.Ink, 16);
            UiKit.Place(b.Rect, new Vector2(0, 1), new Vector2(x, -120), new Vector2(widths[i], 120));
            x += widths[i] + 40;
        }
        var off = UiKit.Button("Disabled", s, "Disabled", 36, null, UiKit.Pill(), UiStyle.Cream, UiStyle.Ink);
        off.Interactable = false;
        UiKit.Place(off.Rect, new Vector2(0, 1), new Vector2(x, -120), new Vector2(240, 120));

        // Pills of several sizes, stars, the coin chip.
        float px = 40;
        foreach (var size in new[] { new Vector2(60, 24), new Vector2(140, 40), new Vector2(260, 70), new Vector2(90, 90) })
        {
            // The multiplier triples the alpha and leaves the colour channels as they are.
            var pill = UiKit.Image("Pill", s, UiStyle.Glass * new Vector4(1, 1, 1, 3), UiKit.Pill());
            UiKit.Place(pill.Rect, new Vector2(0, 1), new Vector2(px, -280), size);
            px += size.X + 30;
        }
        // Runs from 0 to 3 inclusive to show four star counts, at x = 40, 230, 420 and 610.
        for (int k = 0; k <= 3; k++)
            UiStyle.Stars(s, k, 48, new Vector2(0, 1), new Vector2(40 + k * 190, -360), UiStyle.Yellow, UiKit.WithAlpha(UiStyle.Cream, 0.25f));
        WardrobeScreen.CoinChip(s, new Vector2(1, 1), new Vector2(-40, -30), out _, 12345);

        // Rich text and best fit.
        var rich = UiKit.Label("Rich", s, "Race <color=#2ec4b6>▲3</color> · <color=#ff8a80>▼2</color> · <color=#ffd166>nested <color=#2ec4b6>teal</color> gold</color> · <broken tag", 34, UiStyle.Cream, TextAlign.MiddleLeft);
        UiKit.Place(rich.Rect, new Vector2(0, 1), new Vector2(40, -480), new Vector2(1100, 50));
        var fitBg = UiKit.Image("FitBox", s, UiKit.WithAlpha(UiStyle.Ink, 0.5f), UiKit.Round());
        UiKit.Place(fitBg.Rect, new Vector2(0, 1), new Vector2(40, -540), new Vector2(420, 100));
        var fit = UiKit.Label("Fit", fitBg.Node, "A very long stage name that shrinks to fit", 40, UiStyle.Cream, TextAlign.MiddleCenter, FontStyle.Bold);
        // The label takes its size from the box, so best fit has 420 by 100 to work in and picks
        // between 16 and 40.
        UiKit.Stretch(fit.Rect);
        fit.Wrap = true;
        fit.BestFit = true;
        fit.MinSize = 16;
        fit.MaxSize = 40;

        // Text field: letters and digits only, upper-cased, at most 7.
        var field = UiKit.Image("Input", s, UiStyle.Cream, UiKit.Pill());
        UiKit.Place(field.Rect, new Vector2(0, 1), new Vector2(500, -540), new Vector2(420, 100));
        field.CatchesTouches = true;
        var text = UiKit.Label("Text", field.Node, "", 48, UiStyle.Ink, TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Stretch(text.Rect);
        var ph = UiKit.Label("Placeholder", field.Node, "ABC123", 44, UiKit.WithAlpha(UiStyle.Ink, 0.3f));
        UiKit.Stretch(ph.Rect);
        var caret = UiKit.Image("Caret", text.Node, UiStyle.Ink);
        // The validator looks only at the typed character: 'a' becomes 'A', '7' stays, and '-'
        // gives '\0', which rejects it.
        var input = field.Node.AddComponent(new InputField
        {
            TextLabel = text,
            Placeholder = ph,
            Caret = caret,
            CharacterLimit = 7,
            Validator = static (_, _, c) => char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '\0',
        });
        input.OnEndEdit = t => status.Text = "Code: " + t;

        // A masked list of 50 rows with a button in each.
        var panel = UiKit.Image("List", s, UiKit.WithAlpha(Theme.Hex("#2a1238"), 0.7f), UiKit.Round());
        panel.CatchesTouches = true;
        // Both anchors lie on the right edge, from bottom to top, so the panel is 600 wide (-640
        // to -40) and its height is the safe area's less 190.
        panel.Rect.AnchorMin = new Vector2(1, 0);
        panel.Rect.AnchorMax = new Vector2(1, 1);
        panel.Rect.Pivot = new Vector2(1, 1);
        panel.Rect.OffsetMin = new Vector2(-640, 40);
        panel.Rect.OffsetMax = new Vector2(-40, -150);
        panel.Node.AddComponent(new Mask());
        RectTransform content = UiKit.Rect("Content", panel.Node);
        // Anchored across the panel's top with the pivot there too, so the content keeps the
        // panel's width and extends downwards.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // Each row takes 76 plus a gap of 12, and the extra 12 evens the margins: the last row
        // ends at 4400 of 4412. The 50 must match the loop below.
        content.SizeDelta = new Vector2(0, 50 * 88 + 12);
        for (int i = 0; i < 50; i++)
        {
            // The loop variable is shared by all the closures; without this copy every row would
            // report "Row 51".
            int row = i;
            var b = UiKit.Button("Row" + i, content.Node, "Row " + (i + 1), 32, () => status.Text = "Row " + (row + 1), UiKit.Round(),
                i % 2 == 0 ? UiKit.WithAlpha(UiStyle.Cream, 0.9f) : UiKit.WithAlpha(UiStyle.Yellow, 0.9f), UiStyle.Ink);
            // A width of 572 with 14 on either side fills the panel's 600.
            UiKit.Place(b.Rect, new Vector2(0, 1), new Vector2(14, -12 - i * 88), new Vector2(572, 76));
        }
        panel.Node.AddComponent(new ScrollView { Content = content, Vertical = true, Horizontal = false, Elastic = true, WheelSensitivity = 30 });
        return canvas;
    }
}
