using System.Globalization;
using System.Numerics;
using Lumorin.Engine.Ui;
using Lumorin.Lang;

namespace Lumorin.Ui;

public sealed partial class WardrobeScreen
{
    /// <summary>
    /// The coin balance chip of the title and wardrobe screens; returns the amount label, which
    /// the caller refreshes.
    /// </summary>
    public static Label CoinChip(UiNode parent, Vector2 anchor, Vector2 pos, out Engine.Ui.Image bg, long coins)
    {
        bg = UiKit.Image("Coins", parent, UiKit.WithAlpha(Ui.Ink, 0.55f), UiKit.Pill());
        UiKit.Place(bg.Rect, anchor, pos, new Vector2(230, 84));
        var coin = UiKit.Image("Coin", bg.Node, Vector4.One, Art.CharacterArt.Coin);
        UiKit.Place(coin.Rect, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(60, 60));
        var amount = UiKit.Label("Amount", bg.Node, FormatCoins(coins), 40, Ui.Yellow, TextAlign.MiddleRight, FontStyle.Bold);
        UiKit.Place(amount.Rect, new Vector2(1, 0.5f), new Vector2(-26, 0), new Vector2(150, 70));
        return amount;
    }

    public static string FormatCoins(long coins) => Tr.Whole(coins);
}
