/*
 * Computes leaderboard answers on demand instead of storing boards. All builds a fresh, ranked
 * list from the cast table, a hash of stage, name and period, and the player's best from Ranking;
 * Top, Friends and Countries each filter or group that list. Scale sets the height of a board from
 * the stage's reach, looking in _submitted before the built-in stages. Submit verifies a run,
 * records an unknown stage in _submitted, then reads the player's ranks back through All.
 */
using Lumorin.Core;
using Lumorin.Game;
using Lumorin.Lang;

namespace Lumorin.Online;

/// <summary>
/// The boards without a server: a fixed cast of made-up players whose scores follow from the
/// stage id and what the stage allows, with the player's own local best among them. Runs are
/// judged by the same verification the server uses. Every answer arrives before the call returns.
/// </summary>
public sealed class MockLeaderboard : ILeaderboardService
{
    private readonly BuiltInStages _stages = new();
    private readonly StageReach _reach = new();
    /// <summary>
    /// Stages passed to an accepted Submit that are not built in, by id; a later submission under
    /// the same id replaces the earlier one.
    /// </summary>
    private readonly Dictionary<string, LevelDef> _submitted = new(StringComparer.Ordinal);

    /// <summary>
    /// Order matters: the index makes the "mock" id and sets how far a score falls below the scale.
    /// All and LastChampion index up to 23, so there must be at least 24 rows.
    /// </summary>
    public static readonly (string Nickname, string Country, string Character)[] People =
    [
        ("Hanbit", "kr", "twinkit"), ("SkyJo", "us", "bix"), ("Mochi.7", "jp", "moppo"), ("Maple", "ca", "puffpaw"),
        ("Luiza", "br", "bubbo"), ("Dalnim", "kr", "bix"), ("Fritzi", "de", "sirAcorn"), ("Kaito", "jp", "twinkit"),
        ("Poutine", "ca", "bix"), ("Byeol_9", "kr", "bubbo"), ("Pip", "gb", "moppo"), ("Chispa", "mx", "puffpaw"),
        ("Zazie", "fr", "bix"), ("Hoshi", "jp", "bubbo"), ("Dotori", "kr", "sirAcorn"), ("Wombat", "au", "twinkit"),
        ("Linh", "vn", "bix"), ("Tapas", "es", "moppo"), ("Saebom", "kr", "puffpaw"), ("Fika", "se", "bubbo"),
        ("Yuzu", "jp", "bix"), ("Rex42", "us", "sirAcorn"), ("Narae", "kr", "twinkit"), ("Chai", "in", "moppo"),
    ];

    /// <summary>
    /// Ids are "mock" plus an index into People. A weekly board stops at index 13, so mock16
    /// appears only on the longer one.
    /// </summary>
    public static readonly string[] MockFriends = ["mock2", "mock5", "mock9", "mock16"];

    /// <summary>
    /// Gives the same number in every session, which string.GetHashCode does not, so boards stay
    /// put between launches. For "a" it is 17 * 31 + 97 = 624.
    /// </summary>
    public static int Hash(string text)
    {
        int h = 17;
        foreach (char c in text)
            h = unchecked(h * 31 + c);
        // Clearing the sign bit keeps the result from being negative, so callers can use % for an
        // index or an offset.
        return h & int.MaxValue;
    }

    /// <summary>The running period; every built-in stage is ranked in it.</summary>
    public PeriodInfo Current(PeriodKind kind) => PeriodInfo.Containing(kind, PeriodInfo.Now(), _stages.Ids());

    /// <summary>Starts working out the built-in stages' reach in the background, before their boards are asked for.</summary>
    public void Prepare() => _reach.Prepare(_stages.Stages);

    /// <summary>
    /// What the cast's scores are a share of: the stage's reach, so that a perfect run can take the
    /// top; for a stage the board cannot look at, a made-up scale from its id.
    /// </summary>
    public int Scale(string stageId)
    {
        LevelDef? def = _submitted.GetValueOrDefault(stageId) ?? _stages.Find(stageId);
        int reach = def != null ? _reach.Of(def) : 0;
        // The fallback lies between 600000 and 999999.
        return reach > 0 ? reach : Hash(stageId) % 400000 + 600000;
    }

    /// <summary>The whole board of a stage and period, ranked; the player wins a tie.</summary>
    public List<LeaderboardEntry> All(string stageId, PeriodKind kind)
    {
        int scale = Scale(stageId);
        int rows = kind == PeriodKind.Weekly ? 14 : 24;
        var list = new List<LeaderboardEntry>(rows + 1);
        for (int i = 0; i < rows; i++)
        {
            var (nick, country, character) = People[i];
            // The period is part of the hashed text, so the same person can score differently on
            // the weekly and monthly boards.
            int h = Hash(stageId + nick + kind);
            // Each place costs 0.011 and the hash takes off at most 0.008999, so the cast keeps
            // its table order. With i = 3 and a remainder of 4500, x is 1 - 0.033 - 0.0045 =
            // 0.9625.
            double x = 1 - 0.011 * i - h % 9000 / 1000000.0;
            list.Add(new LeaderboardEntry
            {
                PlayerId = "mock" + i,
                Nickname = nick,
                Country = country,
                AvatarCharacter = character,
                Character = character,
                Accuracy = x * 0.91,
                Score = (int)(x * scale),
                Crowns = i == 0 ? 1 : i == 3 ? 2 : 0,
            });
        }
        // Without a positive local best the player gets no row, and Me is null in the pages built
        // from this list.
        int best = Ranking.Best(kind, stageId);
        if (best > 0)
        {
            list.Add(new LeaderboardEntry
            {
                PlayerId = PlayerProfile.Id,
                Nickname = PlayerProfile.Nickname,
                Country = PlayerProfile.Country,
                AvatarCharacter = PlayerProfile.AvatarCharacter,
                Character = PlayerProfile.AvatarCharacter,
                Score = best,
                IsMe = true,
            });
        }
        list.Sort(static (a, c) => a.Score != c.Score ? c.Score.CompareTo(a.Score) : c.IsMe.CompareTo(a.IsMe));
        Number(list);
        return list;
    }

    /// <summary>
    /// Expects a sorted list and overwrites the ranks in place; equal scores still get consecutive
    /// ranks.
    /// </summary>
    private static void Number(List<LeaderboardEntry> list)
    {
        for (int i = 0; i < list.Count; i++)
            list[i].Rank = i + 1;
    }

    public void Top(string stageId, PeriodKind kind, string? country, int limit, Action<LeaderboardPage> done)
    {
        List<LeaderboardEntry> all = All(stageId, kind);
        if (!string.IsNullOrEmpty(country))
        {
            // FindAll keeps the score order, so renumbering gives ranks within the country.
            all = all.FindAll(e => e.Country == country);
            Number(all);
        }
        // The total and Me come from the list before the limit cuts it, so the player is found
        // even below the last entry shown. A negative limit gives no entries.
        done(new LeaderboardPage
        {
            TotalPlayers = all.Count,
            Me = all.Find(static e => e.IsMe),
            Entries = all.GetRange(0, Math.Clamp(limit, 0, all.Count)),
        });
    }

    public void Friends(string stageId, PeriodKind kind, Action<LeaderboardPage> done)
    {
        List<LeaderboardEntry> kept = All(stageId, kind).FindAll(e => e.IsMe || Array.IndexOf(MockFriends, e.PlayerId) >= 0);
        Number(kept);
        done(new LeaderboardPage
        {
            FriendCount = MockFriends.Length,
            TotalPlayers = kept.Count,
            Me = kept.Find(static e => e.IsMe),
            Entries = kept,
        });
    }

    public void Countries(string stageId, PeriodKind kind, Action<List<CountryEntry>> done)
    {
        var order = new List<string>();
        var scores = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (LeaderboardEntry e in All(stageId, kind))
        {
            // A player who has no country yet counts for none.
            if (e.Country.Length == 0)
                continue;
            if (!scores.TryGetValue(e.Country, out List<int>? s))
            {
                scores[e.Country] = s = [];
                order.Add(e.Country);
            }
            s.Add(e.Score);
        }
        string mine = PlayerProfile.Country;
        var list = new List<CountryEntry>(order.Count);
        foreach (string c in order)
        {
            List<int> s = scores[c];
            s.Sort(static (a, b) => b.CompareTo(a));
            long sum = 0;
            for (int i = 0; i < Math.Min(10, s.Count); i++)
                sum += s[i];
            // The divisor is ten even with fewer players: three scores of 900000 give 270000, so a
            // country gains by having more players.
            list.Add(new CountryEntry { Country = c, Players = s.Count, TopTenAverage = (int)(sum / 10), IsMine = c == mine });
        }
        list.Sort(static (a, b) => b.TopTenAverage.CompareTo(a.TopTenAverage));
        for (int i = 0; i < list.Count; i++)
            list[i].Rank = i + 1;
        done(list);
    }

    public void LastChampion(string stageId, PeriodKind kind, Action<ChampionInfo?> done)
    {
        if (kind == PeriodKind.Monthly)
        {
            done(null);
            return;
        }
        int h = Hash(stageId);
        // Only the stage id picks the champion, so it stays the same from week to week.
        var (nick, country, character) = People[h % 24];
        done(new ChampionInfo
        {
            PeriodName = PeriodInfo.Containing(PeriodKind.Weekly, PeriodInfo.Now().AddDays(-7)).Name,
            Entry = new LeaderboardEntry { Rank = 1, Crowns = 1, Nickname = nick, Country = country, AvatarCharacter = character, Score = Scale(stageId) },
        });
    }

    public void FetchRun(string runId, Action<string?> done) => done(null);

    /// <summary>
    /// The run's score is not stored here. The ranks rest on Ranking.Best, so the run counts in
    /// them only if it was recorded there before this call.
    /// </summary>
    public void Submit(LevelDef stage, Replay run, Action<SubmitResult> done)
    {
        ReplayCheck.Result result;
        try
        {
            // A stage that cannot be built or a malformed run becomes a refusal carrying the
            // exception's message; other exception types reach the caller.
            result = ReplayCheck.Run(new Level(stage), run);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            done(new SubmitResult { Reason = e.Message });
            return;
        }
        if (!ReplayCheck.Ranked(result, run))
        {
            done(new SubmitResult { Reason = string.IsNullOrEmpty(result.Reason) ? Tr.Get("online.died_during_run") : result.Reason });
            return;
        }
        // The stage must be registered before All is called below, because Scale looks it up by
        // this id.
        string id = stage.Id ?? "";
        // A stage the board has not seen (a pack's) is scaled from here on.
        if (_stages.Find(id) == null)
            _submitted[id] = stage;
        LeaderboardEntry? week = All(id, PeriodKind.Weekly).Find(static e => e.IsMe);
        LeaderboardEntry? month = All(id, PeriodKind.Monthly).Find(static e => e.IsMe);
        // A rank of 0 means the player has no row. An earlier, higher monthly best makes NewBest
        // false.
        done(new SubmitResult
        {
            Accepted = true,
            WeeklyRank = week?.Rank ?? 0,
            MonthlyRank = month?.Rank ?? 0,
            NewBest = month != null && month.Score == result.Score,
        });
    }
}
