using System.Data.Common;

namespace Lumorin.Server.Storage;

// The champions' videos: which are still to be made, and their links once they are stored.
public abstract partial class SqlStore
{
    private const string ChampionColumns = "uid, score, accuracy, run_id, stage, period, video";

    private static ChampionRow ReadChampion(DbDataReader r) => new()
    {
        Uid = r.GetString(0),
        Score = r.GetInt32(1),
        Accuracy = r.GetDouble(2),
        RunId = r.GetInt64(3),
        Stage = r.GetString(4),
        Period = r.GetString(5),
        Video = r.GetString(6),
    };

    public async Task<IReadOnlyList<ChampionRow>> ChampionsWithoutVideoAsync(int limit)
    {
        var rows = new List<ChampionRow>();
        await using DbConnection c = await OpenAsync();
        // Period ids sort by kind, then in time ("m2026-11" < "m2026-12"): the newest come first, so a
        // champion whose render keeps failing never holds back the ones after it.
        await using DbCommand cmd = Command(c, null,
            "SELECT " + ChampionColumns + " FROM champions WHERE video = '' ORDER BY period DESC, stage LIMIT @l", ("l", limit));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            rows.Add(ReadChampion(r));
        return rows;
    }

    public async Task SetChampionVideoAsync(string stage, string period, string link)
    {
        using IDisposable gate = await WriteGateAsync();
        await using DbConnection c = await OpenAsync();
        await ExecAsync(c, null, "UPDATE champions SET video = @v WHERE stage = @s AND period = @p", ("v", link), ("s", stage), ("p", period));
    }
}
