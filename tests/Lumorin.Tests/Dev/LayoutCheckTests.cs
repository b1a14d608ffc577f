/*
 * Builds one screen of small cases in a real window, some faulty and some that merely look faulty,
 * and runs the layout check over it once. Panel and Text place the pieces, the game loop is
 * stepped, and the findings are reduced to sorted strings. That list must match exactly, so a case
 * that should pass is tested by its absence. The cases share one canvas, so a piece that is moved
 * or added must stay clear of the others.
 */
using System.Numerics;
using Lumorin.Dev.Layout;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Ui;
using Lumorin.Ui;

namespace Lumorin.Tests.Dev;

/// <summary>The layout check on a screen made for it, in a real window: each rule finds its fault and nothing else.</summary>
[Collection("Window")]
public class LayoutCheckTests
{
    private static readonly Vector4 Dark = new(0.1f, 0.1f, 0.15f, 1), White = Vector4.One;

    private static UiNode Panel(UiNode parent, string name, Vector2 pos, Vector2 size, Vector4 colour)
    {
        Engine.Ui.Image img = UiKit.Image(name, parent, colour);
        img.Rect.Place(new Vector2(0, 1), pos, size);
        return img.Node;
    }

    /// <summary>
    /// Positions count from the middle of the parent here, while Panel counts from its top-left
    /// corner, with negative y going down.
    /// </summary>
    private static Label Text(UiNode parent, string name, string text, Vector2 pos, Vector2 size, Vector4 colour)
    {
        Label l = UiKit.Label(name, parent, text, 40, colour);
        l.Rect.Place(new Vector2(0.5f, 0.5f), pos, size);
        return l;
    }

    [WindowFact]
    public void EachRuleFindsItsFaultAndTheCleanTextsPass()
    {
        Window.Open(1280, 720, "layout test");
        try
        {
            var loop = new GameLoop();
            loop.Scene.Create("Camera").Add<Camera>().Background = new Colour(0.1f, 0.1f, 0.15f, 1);
            UiSystem sys = UiHost.Ensure(loop);
            UiNode root = UiKit.Canvas("Screen", sys.Root, 50).Node;

            UiNode clean = Panel(root, "Clean", new Vector2(40, -40), new Vector2(600, 120), Dark);
            Text(clean, "Label", "Plenty of room", Vector2.Zero, new Vector2(560, 100), White);

            UiNode crowded = Panel(root, "Crowded", new Vector2(40, -200), new Vector2(600, 120), Dark);
            // The two boxes are 300 wide and centred at -40 and 40, so they span -190 to 110 and
            // -110 to 190 and share 220 units.
            Text(crowded, "First", "Two texts", new Vector2(-40, 0), new Vector2(300, 100), White);
            Text(crowded, "Second", "in one place", new Vector2(40, 0), new Vector2(300, 100), White);

            UiNode badge = Panel(root, "Badged", new Vector2(40, -360), new Vector2(600, 120), Dark);
            Label under = Text(badge, "Under", "Under a badge", Vector2.Zero, new Vector2(560, 100), White);
            Label over = Text(badge, "Badge", "NEW", new Vector2(60, 10), new Vector2(200, 100), new Vector4(1, 0.8f, 0.2f, 1));
            // The badge lies on the text much as the crowded pair does. This component names the
            // text it belongs to, and the expected list holds no overlap for the two.
            over.Node.AddComponent(new DecorationOf { Of = under.Node });

            UiNode pill = Panel(root, "Pill", new Vector2(700, -40), new Vector2(160, 80), Dark);
            // The label's box is exactly the pill's 160 by 80, so the fault comes from the width
            // of the text itself, not from the box.
            Text(pill, "Label", "Far too long for its pill", Vector2.Zero, new Vector2(160, 80), White);

            // In 1080p units the right edge is 960 from the middle, and this box runs from 900 to
            // 1300, so it crosses the edge.
            Text(root, "Off", "Past the edge", new Vector2(1100, 300), new Vector2(400, 80), White);

            UiNode grey = Panel(root, "Grey", new Vector2(700, -200), new Vector2(600, 120), new Vector4(0.4f, 0.4f, 0.4f, 1));
            Text(grey, "Label", "Hard to read", Vector2.Zero, new Vector2(560, 100), new Vector4(0.5f, 0.5f, 0.5f, 1));

            // Two tabs that both look picked, and a row with two focus rings beside the picked one.
            UiNode tabs = UiKit.Rect("Tabs", root).Node;
            tabs.Rect.Place(new Vector2(0, 0), new Vector2(40, 40), new Vector2(800, 100));
            for (int i = 0; i < 2; i++)
                UiKit.Button("Tab" + i, tabs, "Tab " + i, 30, () => { }, UiKit.Pill(), Lumorin.Ui.Ui.Yellow, Lumorin.Ui.Ui.Ink).Rect.Place(new Vector2(0, 0.5f), new Vector2(i * 300, 0), new Vector2(260, 80));
            UiNode row = UiKit.Rect("Row", root).Node;
            row.Rect.Place(new Vector2(0, 0), new Vector2(40, 160), new Vector2(800, 100));
            // Nothing is pressed in this test: adding the buttons is enough to put the focus on
            // the first, Choice0, as the expected detail shows.
            var keys = new KeyboardFocus();
            for (int i = 0; i < 2; i++)
            {
                Button b = UiKit.Button("Choice" + i, row, "Choice " + i, 30, () => { }, UiKit.Pill(), i == 1 ? Lumorin.Ui.Ui.Yellow : Dark, i == 1 ? Lumorin.Ui.Ui.Ink : White);
                b.Rect.Place(new Vector2(0, 0.5f), new Vector2(i * 300, 0), new Vector2(260, 80));
                keys.Add(b);
            }
            Button third = UiKit.Button("Choice2", row, "Choice 2", 30, () => { }, UiKit.Pill(), Dark, White);
            third.Rect.Place(new Vector2(0, 0.5f), new Vector2(600, 0), new Vector2(180, 80));
            // The ring is switched on by hand, as this button is not added to keys. It gives the
            // row a second focus beside Choice0.
            FocusRing.Add(third.Target!.Node).Node.Active = true;

            // Hidden by a card opened over it, and a button that cannot be pressed yet: neither is a fault.
            UiNode page = Panel(root, "Page", new Vector2(40, -520), new Vector2(600, 120), Dark);
            Text(page, "Under", "Under the card", Vector2.Zero, new Vector2(560, 100), White);
            RectTransform overlay = UiKit.Rect("Overlay", root);
            // The overlay reaches 20 units past the page on all four sides, 20 to 660 across
            // against 40 to 640, so the text beneath is fully covered.
            overlay.Place(new Vector2(0, 1), new Vector2(20, -500), new Vector2(640, 160));
            UiNode card = Panel(overlay.Node, "Card", Vector2.Zero, new Vector2(640, 160), Dark);
            Text(card, "Over", "On the card", Vector2.Zero, new Vector2(560, 100), White);
            // A chip laid over a name in its own row is no cover: the two texts collide.
            UiNode chipped = Panel(root, "Chipped", new Vector2(700, -520), new Vector2(500, 120), Dark);
            Text(chipped, "Name", "A long player name", Vector2.Zero, new Vector2(460, 100), White);
            Button chip = UiKit.Button("Chip", chipped, "Report", 30, () => { }, UiKit.Pill(), Lumorin.Ui.Ui.Danger, White);
            chip.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 90));

            Button idle = UiKit.Button("Idle", root, "Not yet", 30, () => { }, UiKit.Pill(), new Vector4(0.5f, 0.5f, 0.5f, 1), new Vector4(0.55f, 0.55f, 0.55f, 1));
            idle.Rect.Place(new Vector2(0, 1), new Vector2(700, -380), new Vector2(260, 80));
            // Its label is 0.05 from its face, closer than the 0.1 of the Grey case, so being not
            // interactable is what keeps it out of the contrast findings.
            idle.Interactable = false;

            for (int i = 0; i < 3; i++)
                loop.Step(1 / 60f);
            List<LayoutFinding> found = LayoutInspector.Check(loop, sys, "test");

            // Other is added for overlaps alone, as that rule names a pair. The ordinal sort makes
            // the comparison independent of the order in which faults are found.
            string[] seen = [.. found.Select(f => f.Rule + " " + f.Element + (f.Rule == LayoutFinding.Overlap ? " " + f.Other : "")).Order(StringComparer.Ordinal)];
            Assert.Contains(found, f => f.Detail == "2 buttons stand out: Tabs/Tab0 (selected), Tabs/Tab1 (selected)");
            Assert.Contains(found, f => f.Detail == "3 buttons stand out: Row/Choice0 (focus), Row/Choice1 (selected), Row/Choice2 (focus)");
            Assert.Equal(
            [
                "contrast Grey/Label",
                "highlight Row/Choice0 (focus)",
                "highlight Tabs/Tab0 (selected)",
                "outside-parent Pill/Label",
                "outside-window Off",
                "overlap Chipped/Name Chipped/Chip/Face/Label",
                "overlap Crowded/First Crowded/Second",
            ], seen);
            Assert.All(found, f => Assert.Equal(("test", "1280x720"), (f.Shot, f.Size)));
        }
        finally
        {
            Window.Close();
        }
    }
}
