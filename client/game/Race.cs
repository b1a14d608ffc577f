/*
 * Builds the race view of one stage from leaderboard pages, remembers in the preference store the
 * rank last seen, and turns ranks into text and medals. Load fills one RaceInfo over one or two
 * requests and hands it to the callback when the last needed answer is in. The seen rank is stored
 * per period and stage; a caller can pass it with the current rank to Delta to show the change.
 */
using System.Globalization;
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;
using Lumorin.Online;
using Lumorin.Ui;

namespace Lumorin.Game;

/// <summary>Races on a stage: who is ahead, the rank last seen, rank changes, medals.</summary>
public static class Race
{
    public const int ServerMax = 100;
    public static readonly Vector4 Gold = Theme.Hex("#ffd166");
    public static readonly Vector4 Silver = Theme.Hex("#d9dee8");
    public static readonly Vector4 Bronze = Theme.Hex("#e9a46a");

    /// <summary>The top 3 of a stage, the player's row and the rival just above, through <paramref name="done"/>.</summary>
    public static void Load(string stageId, PeriodKind kind, Action<RaceInfo> done)
    {
        ILeaderboardService boards = Ranking.Boards;
        var info = new RaceInfo { Period = boards.Current(kind) };
        boards.Top(stageId, kind, null, 3, page =>
        {
            info.Error = page.Error;
            info.Top = page.Entries;
            info.Me = page.Me;
            info.TotalPlayers = page.TotalPlayers;
            // Without an own row the rank counts as 0, so an unranked player, like the leader,
            // gets no rival.
            int r = page.Me?.Rank ?? 0;
            if (page.Error != null || r <= 1)
            {
                done(info);
                return;
            }
            // Ranks start at 1 and the list at 0, so rank 4 finds its rival, rank 3, at index 2 of
            // the first page.
            if (page.Entries.Count >= r - 1)
            {
                info.Rival = page.Entries[r - 2];
                done(info);
                return;
            }
            // From rank 5 on, the three entries don't reach the rival: rank 5 asks for 4 and takes
            // the last.
            boards.Top(stageId, kind, null, Math.Min(ServerMax, r - 1), above =>
            {
                // A failure here leaves Rival null and Error unset, so the top and own row still
                // get through.
                if (above.Error == null && above.Entries.Count > 0)
                    info.Rival = above.Entries[^1];
                done(info);
            });
        });
    }

    /// <summary>
    /// The period's id is part of the key, so a rank seen in one period isn't compared with the
    /// next.
    /// </summary>
    private static string SeenKey(PeriodKind kind, string stageId) => "rank." + Ranking.Boards.Current(kind).Id + "." + stageId + ".seen";

    public static int SeenRank(PeriodKind kind, string stageId) => Prefs.GetInt(SeenKey(kind, stageId));

    public static void SetSeenRank(PeriodKind kind, string stageId, int rank)
    {
        Prefs.SetInt(SeenKey(kind, stageId), rank);
        Prefs.Save();
    }

    /// <summary>The coloured ▲/▼ change between two ranks; empty when unchanged or unknown.</summary>
    public static string Delta(int before, int now)
    {
        // A lower number is a better rank: 5 to 3 gives ▲2, 3 to 5 gives ▼2.
        if (before == now || before <= 0 || now <= 0)
            return "";
        return now < before
            ? string.Format(CultureInfo.InvariantCulture, "<color=#2ec4b6>▲{0}</color>", before - now)
            : string.Format(CultureInfo.InvariantCulture, "<color=#ff6b6b>▼{0}</color>", now - before);
    }

    public static string Short(string? nickname, int max)
    {
        if (string.IsNullOrEmpty(nickname))
            return "?";
        // The ellipsis counts towards max: with max 8, a longer name keeps 7 characters. Max must
        // be at least 1 here.
        return nickname.Length > max ? nickname[..(max - 1)] + "…" : nickname;
    }

    /// <summary>
    /// Every rank but 1 and 2 gets bronze, so callers check for the top three first, as Medal does.
    /// </summary>
    public static Vector4 MedalColor(int rank) => rank == 1 ? Gold : rank == 2 ? Silver : Bronze;

    /// <summary>A disc medal for ranks 1–3, a plain rank number otherwise.</summary>
    public static RectTransform Medal(UiNode parent, int rank, Vector2 position, float size, Vector4 plainColour, Vector2? anchor = null)
    {
        Vector2 a = anchor ?? new Vector2(0, 0.5f);
        string n = rank.ToString(CultureInfo.InvariantCulture);
        if (rank is >= 1 and <= 3)
        {
            var disc = UiKit.Image("Medal", parent, MedalColor(rank), UiKit.Circle());
            UiKit.Place(disc.Rect, a, position, new Vector2(size, size));
            var t = UiKit.Label("Text", disc.Node, n, (int)(0.55f * size), Lumorin.Ui.Ui.Ink, TextAlign.MiddleCenter, FontStyle.Bold);
            UiKit.Stretch(t.Rect);
            return disc.Rect;
        }
        var label = UiKit.Label("Rank", parent, n, (int)(0.6f * size), plainColour, TextAlign.MiddleCenter, FontStyle.Bold);
        return UiKit.Place(label.Rect, a, position, new Vector2(size, size));
    }
}
