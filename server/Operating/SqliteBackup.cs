using Lumorin.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Lumorin.Server.Operating;

/// <summary>
/// Backs up and restores the one-machine store. A backup uses SQLite's online backup, so it runs
/// beside a serving server and copies one consistent moment. A restore takes only a file that is a
/// whole, unaltered store of a schema this server knows, and keeps the database it replaces.
/// </summary>
public static class SqliteBackup
{
    public const string DatabaseName = "lumorin.db";

    public static string DatabasePath(string dataDir) => Path.Combine(dataDir, DatabaseName);

    /// <summary>Copies the live database into <paramref name="target"/>, which appears whole or not at all.</summary>
    public static void Backup(string dataDir, string target)
    {
        string db = DatabasePath(dataDir);
        if (!File.Exists(db))
            throw new ArgumentException("there is no database at " + db);
        if (File.Exists(target) || Directory.Exists(target))
            throw new ArgumentException(target + " already exists; a backup never overwrites");
        string partial = target + ".partial";
        File.Delete(partial);
        try
        {
            using (var source = Open(db, SqliteOpenMode.ReadOnly))
            using (var copy = Open(partial, SqliteOpenMode.ReadWriteCreate))
            {
                source.BackupDatabase(copy);
                Exec(copy, "PRAGMA journal_mode = DELETE");
            }
            File.Move(partial, target);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            File.Delete(partial);
        }
    }

    /// <summary>
    /// Checks <paramref name="backup"/> and puts a copy in place of the database, whose old file is
    /// kept beside it; answers where the old one went, or null when there was none. A server running
    /// on the folder would keep writing into the file it opened, so the lock it holds refuses the restore.
    /// </summary>
    public static string? Restore(string dataDir, string backup)
    {
        if (!File.Exists(backup))
            throw new ArgumentException("there is no backup at " + backup);
        Directory.CreateDirectory(dataDir);
        string db = DatabasePath(dataDir);
        using FileStream owner = SqliteStore.ClaimAsOnlyServer(db);
        string incoming = db + ".restoring";
        File.Delete(incoming);
        try
        {
            File.Copy(backup, incoming);
            Check(incoming);
            using (FileStream f = File.Open(incoming, FileMode.Open, FileAccess.ReadWrite))
                f.Flush(true);
            string? kept = null;
            if (File.Exists(db))
            {
                kept = db + ".before-restore-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ", System.Globalization.CultureInfo.InvariantCulture);
                File.Move(db, kept);
            }
            // A write-ahead log left by the old database would be replayed into the restored one.
            File.Delete(db + "-wal");
            File.Delete(db + "-shm");
            File.Move(incoming, db);
            return kept;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            File.Delete(incoming);
        }
    }

    /// <summary>
    /// A backup comes from wherever the operator found it: it must be an intact SQLite file with this
    /// store's schema, and hold no triggers or views, which would run their own statements inside
    /// the server's writes and reads.
    /// </summary>
    private static void Check(string file)
    {
        try
        {
            using var c = Open(file, SqliteOpenMode.ReadWrite);
            Exec(c, "PRAGMA trusted_schema = OFF");
            string integrity = Scalar(c, "PRAGMA integrity_check") as string ?? "";
            if (integrity != "ok")
                throw new ArgumentException("the backup is damaged: " + OneLine(integrity));
            if (Convert.ToInt64(Scalar(c, "SELECT COUNT(*) FROM sqlite_master WHERE type IN ('trigger', 'view')"), System.Globalization.CultureInfo.InvariantCulture) > 0)
                throw new ArgumentException("the backup holds triggers or views, which this server never makes");
            if (Scalar(c, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'meta'") is not (long and > 0))
                throw new ArgumentException("the file is not a Lumorin server database");
            string? version = Scalar(c, "SELECT value FROM meta WHERE key = 'schema'") as string;
            if (!int.TryParse(version, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v) || v < 1)
                throw new ArgumentException("the file is not a Lumorin server database");
            if (v > Schema.Current)
                throw new SchemaTooNewException(v, Schema.Current);
            Exec(c, "PRAGMA journal_mode = WAL");
        }
        catch (SqliteException e)
        {
            throw new ArgumentException("the file is not a readable SQLite database: " + OneLine(e.Message));
        }
    }

    private static SqliteConnection Open(string file, SqliteOpenMode mode)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = mode, Pooling = false, DefaultTimeout = 30 }.ToString());
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static string OneLine(string s) => s.ReplaceLineEndings(" ").Trim();
}
