using Lumorin.Server.Storage;

namespace Lumorin.Server;

/// <summary>
/// What every process does in the background: keeps the rank index in step with the records
/// (epoch check, rebuild, outbox) several times a second, and picks up a new pack catalogue.
/// </summary>
public sealed class ServerChores(ServerState state) : BackgroundService
{
    public static readonly TimeSpan RankInterval = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan CatalogInterval = TimeSpan.FromSeconds(2);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        DateTime nextCatalog = DateTime.UtcNow + CatalogInterval;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(RankInterval, stop);
                await state.Store.KeepRanksAsync();
                if (DateTime.UtcNow >= nextCatalog)
                {
                    nextCatalog = DateTime.UtcNow + CatalogInterval;
                    await state.RefreshPacksAsync();
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException or TimeoutException)
            {
                // The database is away (a restart): the next round tries again.
                state.Log.LogDebug("chores: {Message}", e.Message);
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                // Anything else is a fault to see in the log, but the loop must outlive it: without
                // it the index would never catch up again.
                state.Log.LogWarning(e, "chores round failed");
            }
        }
    }
}
