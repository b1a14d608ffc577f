using Lumorin.Server.Files;

namespace Lumorin.Server.Storage;

/// <summary>The store and the shared files an option set names: SQLite and the data folder, or PostgreSQL (with Redis) for both.</summary>
public sealed class StoreSet : IAsyncDisposable
{
    public required IStore Store;
    public required ISharedFiles Files;

    public static async Task<StoreSet> OpenAsync(ServerOptions o)
    {
        Directory.CreateDirectory(o.DataDir);
        if (o.Postgres is null)
            return new StoreSet { Store = new SqliteStore(Path.Combine(o.DataDir, "lumorin.db")), Files = new FolderFiles(o.DataDir) };
        PostgresStore store = await PostgresStore.ConnectAsync(o.Postgres, o.Redis!);
        var files = new PostgresFiles(store.Source);
        await files.InitAsync();
        return new StoreSet { Store = store, Files = files };
    }

    public ValueTask DisposeAsync() => Store.DisposeAsync();
}
