/*
 * Puts a small two-line badge on a stage card and fills it from the weekly board. Attach builds it
 * hidden and returns it at once, then asks for one entry; the answer goes through Texts, which
 * picks both lines, and the badge is switched on. After an error it stays hidden.
 */
using System.Globalization;
using System.Numerics;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Lang;
using Lumorin.Online;

namespace Lumorin.Ui;

/// <summary>A stage card's badge: the player's weekly rank there, or the #1 to beat. Hidden until the board answers.</summary>
public static class RankBadge
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Image Attach(UiNode cardFace, string stageId, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        // Dark enough that its yellow and white lines read on the palest card faces too.
        var badge = UiKit.Image("RankBadge", cardFace, UiKit.WithAlpha(Ui.Ink, 0.8f), UiKit.Round());
        badge.Kind = ImageKind.Sliced;
        UiKit.Place(badge.Rect, anchor, pos, size);
        badge.Node.Active = false;
        var big = UiKit.Label("Big", badge.Node, "", 26, Ui.Yellow, TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Place(big.Rect, new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(size.X, 0.55f * size.Y));
        var small = UiKit.Label("Small", badge.Node, "", 19, new Vector4(1, 1, 1, 0.85f), TextAlign.MiddleCenter);
        UiKit.Place(small.Rect, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(size.X, 0.42f * size.Y));
        // Asks for one entry because the badge names just the leader; the player's own place is
        // read from page.Me, apart from the entries.
        Ranking.Boards.Top(stageId, PeriodKind.Weekly, null, 1, page =>
        {
            // The card may be gone by the time the board answers.
            if (badge.Node.IsDestroyed || page.Error != null)
                return;
            (big.Text, small.Text) = Texts(page);
            badge.Node.Active = true;
        });
        return badge;
    }

    /// <summary>
    /// The player's own rank goes first, then the leader to beat, then an invitation when nobody is
    /// on the board.
    /// </summary>
    public static (string Big, string Small) Texts(LeaderboardPage page)
    {
        LeaderboardEntry? first = page.Entries.Count > 0 ? page.Entries[0] : null;
        if (page.Me is { } me)
        {
            string big = me.Rank == 1 ? Tr.Get("rank_badge.first_this_week") : Tr.Get("rank_badge.rank_this_week", ("rank", me.Rank));
            // At rank 4 with a leader listed, the second line gives the leader's score; at rank 1
            // there is nobody above, so it says to hold the place.
            string small = me.Rank != 1 && first != null ? Tr.Get("rank_badge.first_score", ("score", Tr.Whole(first.Score))) : Tr.Get("rank_badge.hold_it");
            return (big, small);
        }
        if (first != null)
            return (Tr.Get("rank_badge.first_name", ("name", Race.Short(first.Nickname, 9))), Tr.Get("rank_badge.beat_it", ("score", Tr.Whole(first.Score))));
        return (Tr.Get("rank_badge.no_first"), Tr.Get("rank_badge.take_crown"));
    }
}
