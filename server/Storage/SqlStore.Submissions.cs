using System.Data.Common;

namespace Lumorin.Server.Storage;

/// <summary>
/// Submissions by the id the game gives each one: the first to claim an id is the one that counts,
/// and a repeat (a retry after a lost answer) is answered what the first was answered.
/// </summary>
public abstract partial class SqlStore
{
    /// <summary>Claims the id inside the write's transaction; false when it was already claimed.</summary>
    private static async Task<bool> ClaimSubmissionAsync(SqlSession w, string uid, string id, long runId, long atMs) =>
        await w.ExecAsync(
            "INSERT INTO submissions (uid, id, run_id, answer, at) VALUES (@u, @i, @r, '', @at) ON CONFLICT DO NOTHING",
            ("u", uid), ("i", id), ("r", runId), ("at", atMs)) == 1;

    private static Task<int> SaveAnswerAsync(SqlSession w, string uid, string id, string answer) =>
        w.ExecAsync("UPDATE submissions SET answer = @a WHERE uid = @u AND id = @i", ("u", uid), ("i", id), ("a", answer));

    public Task SaveSubmissionAnswerAsync(string uid, string id, string answer) =>
        WriteAsync(w => SaveAnswerAsync(w, uid, id, answer), _ => true);

    public async Task<SubmissionRow?> SubmissionAsync(string uid, string id)
    {
        await using DbConnection c = await OpenAsync();
        await using DbCommand cmd = Command(c, null, "SELECT run_id, answer FROM submissions WHERE uid = @u AND id = @i", ("u", uid), ("i", id));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new SubmissionRow(r.GetInt64(0), r.GetString(1)) : null;
    }
}
