using Lumorin.Core;

namespace Lumorin.Online;

/// <summary>The boards: the game's server, or the offline mock. Every call answers once through its callback.</summary>
public interface ILeaderboardService
{
    PeriodInfo Current(PeriodKind kind);

    void Top(string stageId, PeriodKind kind, string? country, int limit, Action<LeaderboardPage> done);

    void Countries(string stageId, PeriodKind kind, Action<List<CountryEntry>> done);

    void Friends(string stageId, PeriodKind kind, Action<LeaderboardPage> done);

    void LastChampion(string stageId, PeriodKind kind, Action<ChampionInfo?> done);

    void Submit(LevelDef stage, Replay run, Action<SubmitResult> done);

    /// <summary>With the run's sync trail beside it, so a refusal can say where the runs part; boards that have no use for it take the run alone.</summary>
    void Submit(LevelDef stage, Replay run, SyncTrail? trail, Action<SubmitResult> done) => Submit(stage, run, done);

    void FetchRun(string runId, Action<string?> done);
}
