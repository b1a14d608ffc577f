/*
 * Keeps each file as one row keyed by its full path, with the parent folder in its own indexed
 * column for listings. InitAsync must have created the table before the other methods run; each of
 * those sends a single statement through the shared data source.
 */
using Npgsql;

namespace Lumorin.Server.Files;

/// <summary>Shared files as rows of PostgreSQL, so that every process serves what any one of them stored.</summary>
public sealed class PostgresFiles(NpgsqlDataSource source) : ISharedFiles
{
    /// <summary>Creates the table when it is missing; safe from several processes at once.</summary>
    public async Task InitAsync()
    {
        await using NpgsqlConnection c = await source.OpenConnectionAsync();
        await using NpgsqlTransaction t = await c.BeginTransactionAsync();
        // IF NOT EXISTS can still fail when two sessions create at once, so starting processes
        // queue here; the lock ends with the transaction.
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(7420116)", c, t))
            await lockCmd.ExecuteNonQueryAsync();
        await using (var cmd = new NpgsqlCommand(
            "CREATE TABLE IF NOT EXISTS shared_files (path TEXT PRIMARY KEY, folder TEXT NOT NULL, data BYTEA NOT NULL)", c, t))
            await cmd.ExecuteNonQueryAsync();
        await using (var index = new NpgsqlCommand("CREATE INDEX IF NOT EXISTS shared_files_folder ON shared_files (folder)", c, t))
            await index.ExecuteNonQueryAsync();
        await t.CommitAsync();
    }

    public async Task<byte[]?> ReadAsync(string path)
    {
        await using NpgsqlCommand cmd = source.CreateCommand("SELECT data FROM shared_files WHERE path = $1");
        cmd.Parameters.AddWithValue(SharedPath.Check(path));
        // No row gives a null scalar, hence null for a missing file.
        return await cmd.ExecuteScalarAsync() as byte[];
    }

    public async Task WriteAsync(string path, byte[] data)
    {
        // One upsert replaces the bytes whole; folder needs no update, as it follows from the
        // path.
        await using NpgsqlCommand cmd = source.CreateCommand(
            "INSERT INTO shared_files (path, folder, data) VALUES ($1, $2, $3) ON CONFLICT (path) DO UPDATE SET data = excluded.data");
        cmd.Parameters.AddWithValue(SharedPath.Check(path));
        cmd.Parameters.AddWithValue(FolderOf(path));
        cmd.Parameters.AddWithValue(data);
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task DeleteAsync(string path)
    {
        await using NpgsqlCommand cmd = source.CreateCommand("DELETE FROM shared_files WHERE path = $1");
        cmd.Parameters.AddWithValue(SharedPath.Check(path));
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task<IReadOnlyList<string>> ListAsync(string folder)
    {
        var names = new List<string>();
        await using NpgsqlCommand cmd = source.CreateCommand("SELECT path FROM shared_files WHERE folder = $1");
        cmd.Parameters.AddWithValue(SharedPath.Check(folder));
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync();
        // Cuts the folder and its slash: for "photos", "photos/a.jpg" becomes "a.jpg".
        while (await r.ReadAsync())
            names.Add(r.GetString(0)[(folder.Length + 1)..]);
        // Sorted here because the database's collation need not be ordinal.
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private static string FolderOf(string path)
    {
        // "photos/x/a.jpg" gives "photos/x", so listing "photos" leaves it out.
        int slash = path.LastIndexOf('/');
        return slash < 0 ? "" : path[..slash];
    }
}
