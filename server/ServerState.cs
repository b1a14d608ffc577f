using Lumorin.Server.Boards;
using Lumorin.Server.Identity;
using Lumorin.Server.Packs;
using Lumorin.Server.Photos;
using Lumorin.Server.Storage;

namespace Lumorin.Server;

/// <summary>What every endpoint shares: the options, the store, the stages, the packs and the token checks.</summary>
public sealed class ServerState
{
    public required ServerOptions Options;
    public required IStore Store;
    public required StageBook Stages;
    public required PackStore Packs;
    public required TokenVerifier Tokens;
    public required string PhotosDir;
    public required DecodeGate Photos;
    public required ILogger Log;

    private string _closedFor = "";

    public DateTime Now => Options.Clock.GetUtcNow().UtcDateTime;

    public long NowMs => Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static string PhotoUrl(string photo) => photo.Length == 0 ? "" : "/photos/" + photo;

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
