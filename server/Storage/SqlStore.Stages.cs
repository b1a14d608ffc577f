/*
 * Stores published stages and answers the listing, like, play, report and review calls on them.
 * Each change runs as one delegate passed to WriteAsync, so the row that records a player's action
 * and the count kept on the stage are changed through the same session. The hidden column drives
 * visibility: 0 is listed, 1 is waiting for review after enough reports, 2 is removed. Reports
 * move a stage from 0 to 1, and a review moves it back to 0 or on to 2. Queries that return whole
 * stages share one column list and one reader, which must agree on order.
 */
using System.Data.Common;
using System.Globalization;

namespace Lumorin.Server.Storage;

/// <summary>
/// Published stages: one row each with its like and play counts kept beside it, so that a listing
/// pages by an index in any of its orders; likes, plays and reports are rows of their own, one per
/// player and stage, so that a repeat changes nothing.
/// </summary>
public abstract partial class SqlStore
{
    /// <summary>
    /// ReadStage picks these up by position, so a column added or moved here must be changed there
    /// too. HiddenStagesAsync appends its report count after the last one, at index 16.
    /// </summary>
    private const string StageColumns =
        "s.seq, s.id, s.uid, COALESCE(p.nickname, ''), s.name, s.difficulty, s.bpm, s.hash, s.level, s.level_bytes, " +
        "s.music, s.music_bytes, s.published, s.likes, s.plays, s.hidden";

    /// <summary>
    /// The left join keeps a stage whose author has no players row; the COALESCE in the column list
    /// then gives an empty nickname rather than a null that GetString would fail on.
    /// </summary>
    private const string StageFrom = " FROM stages s LEFT JOIN players p ON p.uid = s.uid";

    /// <summary>
    /// Has no filter on hidden, so hidden and removed stages are found as well; publishing relies
    /// on that to recognise an id already taken.
    /// </summary>
    private const string StageById = "SELECT " + StageColumns + StageFrom + " WHERE s.id = @i";

    /// <summary>Run before the account's rows go: its likes and plays come off the counts of the stages it liked and played.</summary>
    private static readonly string[] StageCountsOfAccount =
    [
        "UPDATE stages SET likes = likes - 1 WHERE id IN (SELECT id FROM stage_likes WHERE uid = @u)",
        "UPDATE stages SET plays = plays - 1 WHERE id IN (SELECT id FROM stage_plays WHERE uid = @u)",
    ];

    private static StageRow ReadStage(DbDataReader r) => new()
    {
        Seq = r.GetInt64(0),
        Id = r.GetString(1),
        Uid = r.GetString(2),
        Author = r.GetString(3),
        Name = r.GetString(4),
        Difficulty = r.GetString(5),
        Bpm = (int)r.GetInt64(6),
        Hash = r.GetString(7),
        Level = r.GetString(8),
        LevelBytes = r.GetInt64(9),
        Music = r.GetString(10),
        MusicBytes = r.GetInt64(11),
        PublishedMs = r.GetInt64(12),
        Likes = (int)r.GetInt64(13),
        Plays = (int)r.GetInt64(14),
        Shown = (StageShown)r.GetInt64(15),
    };

    public Task<StageRow?> StageAsync(string id) => ReadAsync(r => r.RowAsync(StageById, ReadStage, ("i", id)));

    /// <summary>
    /// Counts hidden and removed stages too, with the start time inclusive, as the limit inside
    /// PublishStageAsync does.
    /// </summary>
    public async Task<int> StagesPublishedSinceAsync(string uid, long sinceMs)
    {
        object? n = await ReadAsync(r => r.ScalarAsync("SELECT COUNT(*) FROM stages WHERE uid = @u AND published >= @day", ("u", uid), ("day", sinceMs)));
        return Convert.ToInt32(n, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Ends as Existing, Stored or OverLimit, told apart by the insert's row count and by reading
    /// the id back. With perDay 3 and two stages since dayStartMs, 2 &lt; 3 inserts the row; with
    /// three, the SELECT yields nothing, the id is not found afterwards and the result is
    /// OverLimit.
    /// </summary>
    public Task<PublishOutcome> PublishStageAsync(StageRow row, long dayStartMs, int perDay) => WriteAsync(async w =>
    {
        // The author's row is locked first (a no-op write): where writes run side by side, one
        // player's publishes take their turns, so two at once cannot both pass the day's count.
        await w.ExecAsync("UPDATE players SET last_seen = last_seen WHERE uid = @u", ("u", row.Uid));
        // Checked before the limit, so publishing a known id again returns the stored stage even
        // when the day's count is used up.
        if (await w.RowAsync(StageById, ReadStage, ("i", row.Id)) is StageRow existing)
            return new PublishOutcome(PublishOutcome.Kind.Existing, existing);
        // The limit is tested inside the insert itself. The columns leave out seq, which the
        // database fills in, so the row must be read back to learn it.
        int n = await w.ExecAsync(
            "INSERT INTO stages (id, uid, name, difficulty, bpm, hash, level, level_bytes, music, music_bytes, published, likes, plays, hidden) " +
            "SELECT @i, @u, @n, @d, @b, @h, @l, @lb, @m, @mb, @at, 0, 0, 0 " +
            "WHERE (SELECT COUNT(*) FROM stages WHERE uid = @u AND published >= @day) < @cap ON CONFLICT (id) DO NOTHING",
            ("i", row.Id), ("u", row.Uid), ("n", row.Name), ("d", row.Difficulty), ("b", (long)row.Bpm), ("h", row.Hash),
            ("l", row.Level), ("lb", row.LevelBytes), ("m", row.Music), ("mb", row.MusicBytes), ("at", row.PublishedMs),
            ("day", dayStartMs), ("cap", (long)perDay));
        StageRow? stored = await w.RowAsync(StageById, ReadStage, ("i", row.Id));
        if (stored is null)
            return new PublishOutcome(PublishOutcome.Kind.OverLimit, null);
        // Zero inserted rows with a stored stage means the id was taken after the first look, so
        // the other write's row is returned.
        return new PublishOutcome(n == 1 ? PublishOutcome.Kind.Stored : PublishOutcome.Kind.Existing, stored);
    }, _ => true);

    /// <summary>
    /// Pages by cursor: the caller passes the count and seq of the last row it got, and seq breaks
    /// ties between equal counts. After a row with 5 likes and seq 9 come those with 5 likes and a
    /// seq below 9, then any with fewer likes, whatever their seq. Newest-first order ignores
    /// afterCount.
    /// </summary>
    public async Task<IReadOnlyList<StageRow>> StagesAsync(StageSort sort, long afterCount, long afterSeq, int limit)
    {
        // The order's column comes from this table, never from the request; the cursor's values are parameters.
        string where = sort switch
        {
            StageSort.Liked => " WHERE s.hidden = 0 AND (s.likes < @k OR (s.likes = @k AND s.seq < @q)) ORDER BY s.likes DESC, s.seq DESC",
            StageSort.Played => " WHERE s.hidden = 0 AND (s.plays < @k OR (s.plays = @k AND s.seq < @q)) ORDER BY s.plays DESC, s.seq DESC",
            _ => " WHERE s.hidden = 0 AND s.seq < @q ORDER BY s.seq DESC",
        };
        (string, object)[] args = sort == StageSort.New
            ? [("q", afterSeq), ("n", (long)limit)]
            : [("k", afterCount), ("q", afterSeq), ("n", (long)limit)];
        // A negative limit throws here, before a connection is opened.
        var rows = new List<StageRow>(limit);
        await using DbConnection c = await OpenAsync();
        await using DbCommand cmd = Command(c, null, "SELECT " + StageColumns + StageFrom + where + " LIMIT @n", args);
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            rows.Add(ReadStage(r));
        return rows;
    }

    public async Task<IReadOnlySet<string>> LikedAsync(string uid, IReadOnlyCollection<string> ids)
    {
        var liked = new HashSet<string>(StringComparer.Ordinal);
        // Without ids the IN list would be empty, so the answer is given without a query.
        if (ids.Count == 0)
            return liked;
        var args = new List<(string, object)> { ("u", uid) };
        var names = new List<string>(ids.Count);
        foreach (string id in ids)
        {
            string name = "i" + names.Count.ToString(CultureInfo.InvariantCulture);
            names.Add("@" + name);
            args.Add((name, id));
        }
        await using DbConnection c = await OpenAsync();
        await using DbCommand cmd = Command(c, null, "SELECT id FROM stage_likes WHERE uid = @u AND id IN (" + string.Join(", ", names) + ")", [.. args]);
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            liked.Add(r.GetString(0));
        return liked;
    }

    public Task<bool> LikeStageAsync(string id, string uid, bool like) => WriteAsync(async w =>
    {
        int n = like
            ? await w.ExecAsync("INSERT INTO stage_likes (id, uid) VALUES (@i, @u) ON CONFLICT DO NOTHING", ("i", id), ("u", uid))
            : await w.ExecAsync("DELETE FROM stage_likes WHERE id = @i AND uid = @u", ("i", id), ("u", uid));
        // One changed row means the like was really added or taken back. A second like, or an
        // unlike without a like, changes none and must leave the count alone.
        if (n == 1)
            await w.ExecAsync("UPDATE stages SET likes = likes + @d WHERE id = @i", ("d", like ? 1L : -1L), ("i", id));
        return n == 1;
    }, _ => true);

    public Task<bool> PlayStageAsync(string id, string uid) => WriteAsync(async w =>
    {
        int n = await w.ExecAsync("INSERT INTO stage_plays (id, uid) VALUES (@i, @u) ON CONFLICT DO NOTHING", ("i", id), ("u", uid));
        // Only a player's first play of the stage inserts a row, so plays counts players, not
        // rounds.
        if (n == 1)
            await w.ExecAsync("UPDATE stages SET plays = plays + 1 WHERE id = @i", ("i", id));
        return n == 1;
    }, _ => true);

    public Task<int> ReportStageAsync(string id, string uid, long atMs, int toHide) => WriteAsync(async w =>
    {
        // The stage's row locked first: reports arriving together are counted one after the other.
        await w.ExecAsync("UPDATE stages SET hidden = hidden WHERE id = @i", ("i", id));
        // A repeated report keeps the first one's time and adds nothing to the count, which is
        // still returned.
        await w.ExecAsync("INSERT INTO stage_reports (id, uid, at) VALUES (@i, @u, @at) ON CONFLICT DO NOTHING", ("i", id), ("u", uid), ("at", atMs));
        int reports = Convert.ToInt32(await w.ScalarAsync("SELECT COUNT(*) FROM stage_reports WHERE id = @i", ("i", id)), CultureInfo.InvariantCulture);
        // With toHide 3, the third player's report hides the stage. The hidden = 0 condition keeps
        // a late report from turning a removed stage (2) back into one awaiting review (1).
        if (reports >= toHide)
            await w.ExecAsync("UPDATE stages SET hidden = 1 WHERE id = @i AND hidden = 0", ("i", id));
        return reports;
    }, _ => true);

    /// <summary>
    /// Several stages may name the same file; one that is shown is enough, and no row gives null,
    /// hence false.
    /// </summary>
    public async Task<bool> IsShownStageFileAsync(string name) =>
        await ReadAsync(r => r.ScalarAsync("SELECT 1 FROM stages WHERE hidden = 0 AND (level = @f OR music = @f) LIMIT 1", ("f", name))) is not null;

    /// <summary>
    /// Stages awaiting review count as users, since a review can still restore them; removed ones
    /// do not. A stage naming the file as both level and music counts once.
    /// </summary>
    public async Task<int> StagesUsingFileAsync(string name) => Convert.ToInt32(
        await ReadAsync(r => r.ScalarAsync("SELECT COUNT(*) FROM stages WHERE hidden < 2 AND (level = @f OR music = @f)", ("f", name))),
        CultureInfo.InvariantCulture);

    public async Task<IReadOnlyList<(StageRow Stage, int Reports)>> HiddenStagesAsync()
    {
        var rows = new List<(StageRow, int)>();
        await using DbConnection c = await OpenAsync();
        await using DbCommand cmd = Command(c, null,
            "SELECT " + StageColumns + ", (SELECT COUNT(*) FROM stage_reports r WHERE r.id = s.id)" + StageFrom +
            " WHERE s.hidden = 1 ORDER BY s.seq");
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            rows.Add((ReadStage(r), (int)r.GetInt64(16)));
        return rows;
    }

    /// <summary>
    /// Restoring works only from 1, while removing works from 0 or 1, so a removed stage cannot be
    /// restored here. False means the id is unknown or its state did not allow the step.
    /// </summary>
    public Task<bool> ReviewStageAsync(string id, bool restore) => WriteAsync(async w =>
    {
        // A restored stage starts its reports afresh; a removed one keeps its row and so its id.
        int n = restore
            ? await w.ExecAsync("UPDATE stages SET hidden = 0 WHERE id = @i AND hidden = 1", ("i", id))
            : await w.ExecAsync("UPDATE stages SET hidden = 2 WHERE id = @i AND hidden < 2", ("i", id));
        // Were the old reports kept, the count would still be at the threshold and the next report
        // would hide the stage again at once.
        if (n == 1 && restore)
            await w.ExecAsync("DELETE FROM stage_reports WHERE id = @i", ("i", id));
        return n == 1;
    }, _ => true);
}
