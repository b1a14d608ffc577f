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
        WriteEachAsync(w => SaveAnswerAsync(w, uid, id, answer));

    public Task<SubmissionRow?> SubmissionAsync(string uid, string id) =>
        ReadAsync(r => r.RowAsync("SELECT run_id, answer FROM submissions WHERE uid = @u AND id = @i",
            row => new SubmissionRow(row.GetInt64(0), row.GetString(1)), ("u", uid), ("i", id)));
}
