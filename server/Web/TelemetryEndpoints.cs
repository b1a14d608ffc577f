using System.Text;
using Lumorin.Server.Players;
using Lumorin.Shared;

namespace Lumorin.Server.Web;

/// <summary>
/// Crash reports and play logs: kept as sent, within size caps, newest first to survive; a play log
/// only when it is the game's batch of records.
/// </summary>
public static class TelemetryEndpoints
{
    public const long MaxDiagBytes = 64 * 1024;
    public const long MaxPlaysBytes = 256 * 1024;
    public const int KeepDiag = 30;
    public const int KeepPlays = 200;

    public static void Map(WebApplication app, ServerState s)
    {
        app.MapPost("/diag", Handler.Of(ctx => Keep(ctx, s, false))).WithMetadata(NeedsPlayer.Required, new BodyLimit(MaxDiagBytes));
        app.MapPost("/plays", Handler.Of(ctx => Keep(ctx, s, true))).WithMetadata(NeedsPlayer.Required, new BodyLimit(MaxPlaysBytes));
        // Degraded: the ranks come from the tables while the index is away or being rebuilt; still in service.
        app.MapGet("/health", async () => await s.Store.HealthyAsync()
            ? Results.Json(new HealthJ { Ok = true, Status = s.Store.RanksTrusted ? "ok" : "degraded" }, Json.Options)
            : ErrorAnswer.Result(503, "database_down", "The database is unavailable"));
        // What arrived, for the game's own end-to-end checks; a development server only.
        if (app.Environment.IsDevelopment())
        {
            app.MapGet("/dev/telemetry", async () => Results.Json(new RecentJ
            {
                Diag = await s.Store.RecentTelemetryAsync(false, 100),
                Plays = await s.Store.RecentTelemetryAsync(true, 100),
            }, Json.Options));
        }
    }

    public sealed class RecentJ
    {
        public List<string> Diag = [];
        public List<string> Plays = [];
    }

    public sealed class HealthJ
    {
        public bool Ok;
        public string Status = "";
    }

    private static async Task<IResult> Keep(HttpContext ctx, ServerState s, bool plays)
    {
        byte[] body = await Body.BytesAsync(ctx);
        if (plays ? !PlayBatch.IsValid(body) : !Body.IsJsonObject(body))
            return ErrorAnswer.Result(400, plays ? "bad_play_log" : "bad_report", plays ? "The play log could not be read" : "The report could not be read");
        string uid = NeedsPlayer.Of(ctx)!;
        await s.Store.EnsurePlayerAsync(uid, ProfileRules.MadeUpNickname());
        string text = Encoding.UTF8.GetString(body);
        if (plays)
            await s.Store.AddPlaysAsync(uid, text, s.NowMs, KeepPlays);
        else
            await s.Store.AddDiagAsync(uid, text, s.NowMs, KeepDiag);
        return Results.Json(new ProfileWire.EmptyJ(), Json.Options);
    }
}
