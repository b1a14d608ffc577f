using Lumorin.Server.Boards;
using Lumorin.Server.Files;
using Lumorin.Server.Identity;
using Lumorin.Server.Packs;
using Lumorin.Server.Photos;
using Lumorin.Server.Stages;
using Lumorin.Server.Storage;

namespace Lumorin.Server;

/// <summary>What every endpoint shares: the options, the store, the files, the stages, the packs and the token checks.</summary>
public sealed class ServerState
{
    public required ServerOptions Options;
    public required IStore Store;
    public required ISharedFiles Files;
    public required TokenVerifier Tokens;
    public required DecodeGate Photos;
    public required StageJudge Judge;
    public required CommunityStages Community;
    public required ILogger Log;

    private string _closedFor = "";
    private Catalog? _catalog;

    /// <summary>The stages ranked now and the packs they came with: a new catalogue replaces both at once, never half.</summary>
    private sealed record Catalog(StageBook Stages, PackStore Packs);

    public StageBook Stages => Volatile.Read(ref _catalog)!.Stages;

    public PackStore Packs => Volatile.Read(ref _catalog)!.Packs;

    public DateTime Now => Options.Clock.GetUtcNow().UtcDateTime;

    public long NowMs => Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static string PhotoUrl(string photo) => photo.Length == 0 ? "" : "/photos/" + photo;

    /// <summary>Loads the pack catalogue and the stages with it when its version moved (or at the first call).</summary>
    public async Task RefreshPacksAsync()
    {
        Catalog? now = Volatile.Read(ref _catalog);
        if (now is not null && await PackStore.VersionAsync(Files) == now.Packs.Version)
            return;
        PackStore packs = await PackStore.LoadAsync(Files);
        var stages = new StageBook(Options.StagesDir ?? StageBook.DefaultFolder(), packs.Stages, m => Log.LogWarning("{Message}", m));
        Volatile.Write(ref _catalog, new Catalog(stages, packs));
        if (now is not null)
            Log.LogInformation("pack catalogue {Version} loaded: {Count} pack stages", packs.Version, stages.PackIds.Count);
    }

    /// <summary>Closes the boards of ended periods, once each time the current periods change.</summary>
    public async Task CloseEndedAsync()
    {
        DateTime now = Now;
        string current = Period.Containing(Period.WeeklyKind, now).Id + Period.Containing(Period.MonthlyKind, now).Id;
        if (Volatile.Read(ref _closedFor) == current)
            return;
        await Store.CloseEndedAsync(NowMs);
        Volatile.Write(ref _closedFor, current);
    }

    /// <summary>A short, stable stand-in for an account id in logs.</summary>
    public static string LogId(string uid) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(uid)))[..10];
}
