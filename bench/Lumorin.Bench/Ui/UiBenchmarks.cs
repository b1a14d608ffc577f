/*
 * Measures a long scrolling list in three separate stages: construction with layout, an input
 * update, and generation of the draw list. Setup builds one tree, lays it out and runs an update
 * and a draw on it, and the update and draw benchmarks then reuse that tree. The construction
 * benchmark makes its own tree on each call, so it leaves the shared one alone.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumorin.Engine.Ui;
using Lumorin.Ui;

namespace Lumorin.Bench.Ui;

/// <summary>
/// A screen of 300 elements under a masked scroll list (60 rows of a four-node button and a
/// colour-tagged label): building and laying it out, one UI update, and one frame's quads.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private UiSystem _sys = null!;
    private readonly UiDrawList _list = new();
    private UiInput _idle;

    [GlobalSetup]
    public void Setup()
    {
        // Asks for a glyph's width up front, so that any first-use cost of the font falls in setup
        // and not in a measurement.
        _ = UiKit.Font().Advance('a', false);
        _sys = Build();
        _sys.Layout();
        // The same input is fed to each update, so the pointer never moves and no text is typed.
        _idle = new UiInput { Pointer = new Vector2(400, 300), Typed = "" };
        _sys.Update(_idle, 1 / 60f);
        _sys.Build(_list);
    }

    private static UiSystem Build()
    {
        var sys = new UiSystem();
        sys.SetScreen(1920, 1080);
        var canvas = UiKit.Canvas("Bench", sys.Root, 50);
        UiNode safe = Lumorin.Ui.Ui.SafeRoot(canvas).Node;
        var panel = UiKit.Image("List", safe, Lumorin.Ui.Ui.Ink, UiKit.Round());
        UiKit.Place(panel.Rect, new Vector2(0, 1), new Vector2(40, -40), new Vector2(900, 1000));
        panel.Node.AddComponent(new Mask());
        RectTransform content = UiKit.Rect("Content", panel.Node);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // Sixty rows at a pitch of 90 make 5400 units, far taller than the 1000-unit panel, so
        // most rows lie outside the mask. The last button starts at 10 + 59 * 90 = 5320 and, being
        // 80 high, ends exactly at 5400; change the row count or pitch here and in the loop
        // together.
        content.SizeDelta = new Vector2(0, 60 * 90);
        panel.Node.AddComponent(new ScrollView { Content = content });
        for (int i = 0; i < 60; i++)
        {
            var b = UiKit.Button("Row" + i, content.Node, "Row " + i, 32, null, UiKit.Pill(), Lumorin.Ui.Ui.Cream, Lumorin.Ui.Ui.Ink);
            UiKit.Place(b.Rect, new Vector2(0, 1), new Vector2(10, -10 - i * 90), new Vector2(500, 80));
            var l = UiKit.Label("Score", content.Node, "<color=#2ec4b6>▲" + i + "</color> 12,345", 28, Lumorin.Ui.Ui.Cream, TextAlign.MiddleRight);
            UiKit.Place(l.Rect, new Vector2(1, 1), new Vector2(-10, -20 - i * 90), new Vector2(300, 60));
        }
        return sys;
    }

    // Benchmarks return plain numbers: the generated runner sees only this assembly's own types.
    [Benchmark]
    public int BuildAndLayOut()
    {
        UiSystem sys = Build();
        sys.Layout();
        return sys.Root.Children.Count;
    }

    [Benchmark]
    public int UpdateFrame()
    {
        _sys.Update(_idle, 1 / 60f);
        // Counts only the root's direct children, not the rows nested below; it serves as a cheap
        // return value.
        return _sys.Root.Children.Count;
    }

    [Benchmark]
    public int DrawFrame()
    {
        _sys.Build(_list);
        return _list.Count;
    }
}
