using System.Globalization;
using System.Text;
using Lumorin.Online;
using Lumorin.Shared;
using static Lumorin.Shared.BoardWire;

namespace Lumorin.Dev;

/// <summary>
/// The boards a tour's server answers: the offline cast, as the server's wire records, so the
/// online pictures hold believable players; <see cref="Dress"/> may add to each row (a photo).
/// </summary>
internal sealed class TourBoards
{
    private readonly MockLeaderboard _cast = new();

    /// <summary>Changes a row before it is sent: its index on the page and the row.</summary>
    public Action<int, EntryJ>? Dress;

    /// <summary>The champion's photo address, when it has one.</summary>
    public string ChampionPhoto = "";

    /// <summary>The answer for a board call, or null when the path is not one.</summary>
    public TourServer.Answer? Route(string method, string path)
    {
        if (method != "GET")
            return null;
        string stage = Query(path, "stage");
        PeriodKind kind = Query(path, "period") == PeriodSpan.MonthlyKind ? PeriodKind.Monthly : PeriodKind.Weekly;
        if (path.StartsWith("/top?", StringComparison.Ordinal))
        {
            string country = Query(path, "country");
            int limit = int.TryParse(Query(path, "limit"), NumberStyles.None, CultureInfo.InvariantCulture, out int l) ? l : 6;
            LeaderboardPage? page = null;
            _cast.Top(stage, kind, country.Length > 0 ? country : null, limit, p => page = p);
            return Json(Page(page!));
        }
        if (path.StartsWith("/countries?", StringComparison.Ordinal))
        {
            List<CountryEntry>? list = null;
            _cast.Countries(stage, kind, c => list = c);
            return Json(new CountriesJ
            {
                Countries = [.. list!.Select(static c => new CountryJ { Rank = c.Rank, Country = c.Country, Players = c.Players, TopTenAverage = c.TopTenAverage })],
            });
        }
        if (path.StartsWith("/champion?", StringComparison.Ordinal))
        {
            ChampionInfo? c = null;
            _cast.LastChampion(stage, kind, x => c = x);
            if (c == null)
                return Json(new ChampionJ());
            return Json(new ChampionJ
            {
                Found = true,
                PeriodName = c.PeriodName,
                Nickname = c.Entry.Nickname,
                Country = c.Entry.Country,
                Avatar = c.Entry.AvatarCharacter,
                PhotoUrl = ChampionPhoto,
                Score = c.Entry.Score,
            });
        }
        return null;
    }

    /// <summary>The shares of the stage's reach a page of made-up rows gets, best first.</summary>
    public int Score(string stageId, double share) => (int)(_cast.Scale(stageId) * share);

    private PageJ Page(LeaderboardPage page)
    {
        var j = new PageJ { Total = page.TotalPlayers, Friends = page.FriendCount };
        for (int i = 0; i < page.Entries.Count; i++)
        {
            EntryJ e = Entry(page.Entries[i]);
            Dress?.Invoke(i, e);
            j.Entries.Add(e);
        }
        return j;
    }

    public static EntryJ Entry(LeaderboardEntry e) => new()
    {
        Rank = e.Rank,
        Uid = e.PlayerId,
        Nickname = e.Nickname,
        Country = e.Country,
        Avatar = e.AvatarCharacter,
        Character = e.Character,
        Score = e.Score,
        Crowns = e.Crowns,
        Accuracy = e.Accuracy,
        IsMe = e.IsMe,
    };

    public static TourServer.Answer Json<T>(T record) => new(200, Encoding.UTF8.GetBytes(WireJson.Write(record)));

    /// <summary>A query value of a path, unescaped; "" when absent.</summary>
    public static string Query(string path, string key)
    {
        int q = path.IndexOf('?', StringComparison.Ordinal);
        if (q < 0)
            return "";
        foreach (string pair in path[(q + 1)..].Split('&'))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && pair[..eq] == key)
                return Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return "";
    }
}
