using System.Numerics;
using Lumorin.Engine.Ui;
using Lumorin.Lang;
using Lumorin.Online;

namespace Lumorin.Ui;

/// <summary>
/// The profile's list of countries, a page over it: every country the game has a flag for, by
/// English name, four to a row in a scrolling list. A pick or the back button closes it.
/// </summary>
public sealed class CountryPicker
{
    public const float CellW = 410, CellH = 76, Gap = 10;
    public const int Columns = 4;
    private static readonly Vector2 TopLeft = new(0, 1), MidLeft = new(0, 0.5f);

    private readonly Action<string> _onPick;

    public CountryPicker(UiNode parent, string current, Action<string> onPick, Action onClose)
    {
        ArgumentNullException.ThrowIfNull(onPick);
        _onPick = onPick;
        (Root, RectTransform safe, _) = OverlayFrame.Build(parent, "CountryPicker", Tr.Get("country.pick_your_country"), Tr.Get("country.back"), onClose);

        RectTransform list = UiKit.Rect("List", safe.Node);
        list.AnchorMin = Vector2.Zero;
        list.AnchorMax = Vector2.One;
        list.OffsetMin = new Vector2(100, 40);
        list.OffsetMax = new Vector2(-100, -200);
        list.Node.AddComponent(new Mask());
        RectTransform content = UiKit.Rect("Content", list.Node);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        List<string> codes = [.. Flags.Codes.OrderBy(Flags.Name, StringComparer.Ordinal)];
        for (int i = 0; i < codes.Count; i++)
        {
            string code = codes[i];
            var cell = UiKit.Button("Country_" + code, content.Node, "", 28, () => _onPick(code), UiKit.Pill(),
                code == current ? Ui.Yellow : Ui.Glass, Ui.Cream, 4);
            UiKit.Place(cell.Rect, TopLeft, new Vector2(i % Columns * (CellW + Gap), -(i / Columns) * (CellH + Gap)), new Vector2(CellW, CellH));
            UiNode face = cell.Target!.Node;
            RankingScreen.Flag(face, code, 18, 0, 0.8f);
            var name = UiKit.Label("Name", face, Flags.Name(code), 28, code == current ? Ui.Ink : Ui.Cream, TextAlign.MiddleLeft, FontStyle.Bold);
            UiKit.Place(name.Rect, MidLeft, new Vector2(90, 0), new Vector2(CellW - 104, CellH));
            name.BestFit = true;
            name.MinSize = 16;
            name.MaxSize = 28;
        }
        content.SizeDelta = new Vector2(0, (codes.Count + Columns - 1) / Columns * (CellH + Gap));
        list.Node.AddComponent(new ScrollView { Content = content, Horizontal = false, Vertical = true, Elastic = true, WheelSensitivity = 40 });
    }

    public UiNode Root { get; }

    /// <summary>What pressing a country's cell does.</summary>
    public void Pick(string code) => _onPick(code);
}
