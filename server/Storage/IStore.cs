namespace Lumorin.Server.Storage;

/// <summary>
/// Everything the server keeps. Two implementations: SQLite with an in-process rank index for one
/// machine, and PostgreSQL with Redis ranks for several server processes sharing one state.
/// </summary>
public interface IStore : IAsyncDisposable
{
    IRankIndex Ranks { get; }

    /// <summary>Creates or migrates the schema and makes sure the rank index holds every best.</summary>
    Task InitAsync();

    /// <summary>True when the database answers.</summary>
    Task<bool> HealthyAsync();

    /// <summary>False while reads count from the tables because the rank index cannot be trusted.</summary>
    bool RanksTrusted { get; }

    /// <summary>Rebuilds the index when its epoch is not the records' one, then applies the outbox to it.</summary>
    Task KeepRanksAsync();

    /// <summary>Rebuilds the rank index from the records; false when another process is already at it.</summary>
    Task<bool> RebuildRanksAsync();

    /// <summary>A page of a board (0-based start), from the index or, when it cannot be trusted, the tables.</summary>
    Task<IReadOnlyList<RankedId>> TopAsync(string board, long start, int count);

    /// <summary>The player's 1-based rank on the board, or 0 when they are not on it.</summary>
    Task<long> RankOfAsync(string board, string uid);

    Task<long> PlayersAsync(string board);

    Task<PlayerRow?> GetPlayerAsync(string uid);

    /// <summary>The player's row, created with a fresh friend code on first sight.</summary>
    Task<PlayerRow> EnsurePlayerAsync(string uid, string nickname);

    /// <summary>Saves the profile fields; a new country moves the player's bests to its boards.</summary>
    Task SavePlayerAsync(PlayerRow row);

    Task<PlayerRow?> FindByCodeAsync(string code);

    /// <summary>The account that first sent a run with these inputs, or null.</summary>
    Task<string?> InputOwnerAsync(string inputKey);

    /// <summary>
    /// Stores a verified run and offers it to each period's board of its stage, unless its inputs
    /// belong to another player or its submission id was already claimed.
    /// </summary>
    Task<RecordedRun> RecordRunAsync(RunRow run, string country, IReadOnlyList<(string Period, long EndsAtMs)> periods, string? submissionId);

    /// <summary>
    /// Keeps a refusal's summary for review, unless the player already has <paramref name="perDay"/>
    /// this UTC day; false (and nothing kept) when its submission id was already claimed.
    /// </summary>
    Task<bool> RecordRefusalAsync(string uid, string stage, string reason, string summary, long atMs, int perDay, string? submissionId, string answer);

    /// <summary>A submission already claimed under this id by this player, or null.</summary>
    Task<SubmissionRow?> SubmissionAsync(string uid, string id);

    Task SaveSubmissionAnswerAsync(string uid, string id, string answer);

    Task<int> RefusalCountAsync(string uid);

    /// <summary>The characters the player's kept refusals take.</summary>
    Task<long> RefusalCharsAsync(string uid);

    Task<RunRow?> GetRunAsync(long id);

    Task<IReadOnlyList<EntryRow>> EntriesAsync(string stage, string period, IReadOnlyCollection<string> uids);

    /// <summary>Countries with players on the board and how many each has.</summary>
    Task<IReadOnlyList<(string Country, int Players)>> CountriesAsync(string stage, string period);

    /// <summary>Freezes the champion of every board whose period ended and counts the crown.</summary>
    Task CloseEndedAsync(long nowMs);

    Task<ChampionRow?> ChampionAsync(string stage, string period);

    /// <summary>Champions whose video is still to be made, newest period first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<ChampionRow>> ChampionsWithoutVideoAsync(int limit);

    /// <summary>Fills the champion's video link, once the video is stored whole.</summary>
    Task SetChampionVideoAsync(string stage, string period, string link);

    Task<IReadOnlyList<string>> FriendsAsync(string uid);

    /// <summary>Makes two players friends both ways; false when they already were.</summary>
    Task<bool> AddFriendAsync(string uid, string friendUid);

    Task RemoveFriendAsync(string uid, string friendUid);

    /// <summary>Records a report and answers how many different players reported the photo.</summary>
    Task<int> ReportPhotoAsync(string reporter, string uid, string photo, long atMs);

    Task PingAsync(string uid, string platform, long atMs);

    /// <summary>Keeps a diagnostics report, dropping the player's oldest beyond <paramref name="keep"/>.</summary>
    Task AddDiagAsync(string uid, string body, long atMs, int keep);

    Task AddPlaysAsync(string uid, string body, long atMs, int keep);

    /// <summary>The newest kept diagnostics reports or play batches of every player, as sent.</summary>
    Task<List<string>> RecentTelemetryAsync(bool plays, int limit);

    /// <summary>Removes every row of the player and answers the photo file that was theirs, if any.</summary>
    Task<string?> DeleteAccountAsync(string uid);

    /// <summary>How many rows of any kind still name the player (account deletion leaves none).</summary>
    Task<int> RowsOfAsync(string uid);

    /// <summary>A published stage by its id, whatever it is shown as; null when there is none.</summary>
    Task<StageRow?> StageAsync(string id);

    /// <summary>How many stages the player published since <paramref name="sinceMs"/>.</summary>
    Task<int> StagesPublishedSinceAsync(string uid, long sinceMs);

    /// <summary>
    /// Stores a new stage unless one with its id is there (answered as it is stored) or its author
    /// already published <paramref name="perDay"/> since <paramref name="dayStartMs"/>.
    /// </summary>
    Task<PublishOutcome> PublishStageAsync(StageRow row, long dayStartMs, int perDay);

    /// <summary>Shown stages in the order, after the cursor's (count, sequence) place, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<StageRow>> StagesAsync(StageSort sort, long afterCount, long afterSeq, int limit);

    /// <summary>Those of <paramref name="ids"/> the player likes.</summary>
    Task<IReadOnlySet<string>> LikedAsync(string uid, IReadOnlyCollection<string> ids);

    /// <summary>Likes or takes the like back; false when it already stood so.</summary>
    Task<bool> LikeStageAsync(string id, string uid, bool like);

    /// <summary>Counts the player's play of the stage; false when it was already counted.</summary>
    Task<bool> PlayStageAsync(string id, string uid);

    /// <summary>Records a report, hides the stage at <paramref name="toHide"/> different reporters, and answers how many there are.</summary>
    Task<int> ReportStageAsync(string id, string uid, long atMs, int toHide);

    /// <summary>True when a shown stage has this file as its stage file or song.</summary>
    Task<bool> IsShownStageFileAsync(string name);

    /// <summary>Stages not removed that use this file.</summary>
    Task<int> StagesUsingFileAsync(string name);

    /// <summary>The stages hidden by reports, oldest first, with their reports.</summary>
    Task<IReadOnlyList<(StageRow Stage, int Reports)>> HiddenStagesAsync();

    /// <summary>Restores a hidden stage (its reports start afresh) or removes a stage; false when there was nothing to do.</summary>
    Task<bool> ReviewStageAsync(string id, bool restore);
}
