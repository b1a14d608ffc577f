/*
 * Answers ranking queries with a fixed full page, so that the ranking screen can be measured
 * without a network. Top ignores its stage, period, country and limit, builds the rows anew and
 * calls done before it returns. The remaining calls pass straight to one MockLeaderboard.
 */
using Lumorin.Core;
using Lumorin.Online;

namespace Lumorin.Bench.Online;

/// <summary>The offline boards, except that a world board answers a full page of a hundred players of many countries.</summary>
public sealed class HundredRowBoards : ILeaderboardService
{
    private static readonly string[] Codes = ["kr", "jp", "us", "br", "de", "fr", "gb", "in", "mx", "ng", "se", "au", "ca", "za", "es", "it"];
    private readonly MockLeaderboard _mock = new();

    public const int Rows = 100;

    public PeriodInfo Current(PeriodKind kind) => _mock.Current(kind);

    public void Top(string stageId, PeriodKind kind, string? country, int limit, Action<LeaderboardPage> done)
    {
        var page = new LeaderboardPage { TotalPlayers = 5000 };
        for (int i = 0; i < Rows; i++)
        {
            // Rows come out in rank order already: scores fall by 997 a row, from 200,000 at i = 0
            // to 101,297 at i = 99.
            page.Entries.Add(new LeaderboardEntry
            {
                Rank = i + 1,
                PlayerId = "p" + i,
                Nickname = "Player" + i,
                Country = Codes[i % Codes.Length],
                AvatarCharacter = "bix",
                Score = 200_000 - i * 997,
                Accuracy = 0.9,
                Crowns = i % 4,
            });
        }
        // The caller's row lies outside the page, its 50,000 points below the last row's 101,297;
        // RankingScreenBenchmarks counts on it showing as one row beyond Rows.
        page.Me = new LeaderboardEntry { Rank = 150, Nickname = "Bix0001", Country = "kr", AvatarCharacter = "bix", Score = 50_000, IsMe = true };
        done(page);
    }

    public void Countries(string stageId, PeriodKind kind, Action<List<CountryEntry>> done) => _mock.Countries(stageId, kind, done);

    public void Friends(string stageId, PeriodKind kind, Action<LeaderboardPage> done) => _mock.Friends(stageId, kind, done);

    public void LastChampion(string stageId, PeriodKind kind, Action<ChampionInfo?> done) => _mock.LastChampion(stageId, kind, done);

    public void Submit(LevelDef stage, Replay run, Action<SubmitResult> done) => _mock.Submit(stage, run, done);

    public void FetchRun(string runId, Action<string?> done) => _mock.FetchRun(runId, done);
}
