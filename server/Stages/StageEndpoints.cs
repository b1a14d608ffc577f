/*
 * Answers the HTTP routes under /stages: publishing is handed to StagePublish, the other routes
 * are handled here against the store. Like and Play first resolve the named stage through
 * ShownAsync, write to the store, then read the row again in AnswerAsync to build the reply.
 * Report looks the stage up itself because it treats hidden stages differently. Nothing is kept
 * between requests; what persists lives in the store reached through ServerState.
 */
using System.Globalization;
using Lumorin.Server.Players;
using Lumorin.Server.Storage;
using Lumorin.Server.Web;
using Lumorin.Shared;
using static Lumorin.Shared.CommunityWire;

namespace Lumorin.Server.Stages;

/// <summary>Stages players publish: publishing, the listings, likes, plays and reports.</summary>
public static class StageEndpoints
{
    /// <summary>Distinct players whose reports hide a stage until an operator looks.</summary>
    public const int ReportsToHide = 3;

    public const int DefaultLimit = 20;
    public const int MaxLimit = 50;

    public const string BadSort = "bad-sort";
    public const string BadCursor = "bad-cursor";
    public const string NotFound = "stage-not-found";
    public const string OwnStage = "own-stage";

    /// <summary>
    /// The metadata matters to the handlers: Like, Play and Report take the player id as non-null,
    /// which relies on their routes being marked Required. The listing is Optional and copes with
    /// no player.
    /// </summary>
    public static void Map(WebApplication app, ServerState s)
    {
        // A publish costs a verdict: it spends the submissions' budget too.
        app.MapPost("/stages", Handler.Of(ctx => StagePublish.PublishAsync(ctx, s)))
            .WithMetadata(NeedsPlayer.Required, new BodyLimit(StagePublish.MaxBodyBytes), SubmitLimit.It);
        app.MapGet("/stages", Handler.Of(ctx => List(ctx, s))).WithMetadata(NeedsPlayer.Optional);
        app.MapPost("/stages/like", Handler.Of(ctx => Like(ctx, s))).WithMetadata(NeedsPlayer.Required);
        app.MapPost("/stages/play", Handler.Of(ctx => Play(ctx, s))).WithMetadata(NeedsPlayer.Required);
        app.MapPost("/stages/report", Handler.Of(ctx => Report(ctx, s))).WithMetadata(NeedsPlayer.Required);
    }

    private static async Task<IResult> List(HttpContext ctx, ServerState s)
    {
        // An absent sort reads as an empty string, which the first case takes as "new".
        string sortText = ctx.Request.Query["sort"].ToString();
        StageSort sort;
        switch (sortText)
        {
            case "" or "new":
                sort = StageSort.New;
                break;
            case "liked":
                sort = StageSort.Liked;
                break;
            case "played":
                sort = StageSort.Played;
                break;
            default:
                return ErrorAnswer.Result(400, BadSort, "The sort must be new, liked or played");
        }
        // The cursor has to carry the letter of the sort asked for, so one handed out for "liked"
        // is refused with "played": its count belongs to another order.
        if (!StageCursor.TryParse(ctx.Request.Query["cursor"], sort, out StageCursor cursor))
            return ErrorAnswer.Result(400, BadCursor, "That page of stages can't be found. Start from the first page.");
        int limit = int.TryParse(ctx.Request.Query["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out int l) ? l : DefaultLimit;
        // A limit of 0 becomes 1 and 500 becomes 50, while "-5", "abc" or a number too big for an
        // int fails to parse and gives 20. The lower bound also keeps page[^1] below valid.
        limit = Math.Clamp(limit, 1, MaxLimit);

        // One more than the page tells whether another page follows.
        IReadOnlyList<StageRow> rows = await s.Store.StagesAsync(sort, cursor.Count, cursor.Seq, limit + 1);
        string? me = NeedsPlayer.Of(ctx);
        List<StageRow> page = [.. rows.Take(limit)];
        // Likes are fetched for the whole page in one call, and not at all without a player.
        IReadOnlySet<string> liked = me is null ? new HashSet<string>() : await s.Store.LikedAsync(me, [.. page.Select(r => r.Id)]);
        // With a limit of 20, a 21st row is dropped from the page and Next names the 20th, after
        // which the next request resumes. With 20 rows or fewer, Next is null and the listing
        // ends.
        return Results.Json(new PageJ
        {
            Stages = [.. page.Select(r => StageAnswers.Of(r, liked.Contains(r.Id)))],
            Next = rows.Count > limit ? StageCursor.Text(sort, page[^1]) : null,
        }, Json.Options);
    }

    private static async Task<IResult> Like(HttpContext ctx, ServerState s)
    {
        LikeJ? body = await Body.JsonAsync<LikeJ>(ctx);
        string me = NeedsPlayer.Of(ctx)!;
        (StageRow? stage, IResult? error) = await ShownAsync(s, body?.Id);
        if (error is not null)
            return error;
        // This comes after the shown check, so authors get 404, not 403, for their own hidden
        // stage.
        if (stage!.Uid == me)
            return ErrorAnswer.Result(403, OwnStage, "You can't like your own stage");
        await s.Store.EnsurePlayerAsync(me, ProfileRules.MadeUpNickname());
        // The body can't be null here, since a missing body gives a null id, which ShownAsync has
        // already refused. Its Like flag carries the wanted state.
        await s.Store.LikeStageAsync(stage.Id, me, body!.Like);
        return await AnswerAsync(s, stage.Id, me);
    }

    private static async Task<IResult> Play(HttpContext ctx, ServerState s)
    {
        StageIdJ? body = await Body.JsonAsync<StageIdJ>(ctx);
        string me = NeedsPlayer.Of(ctx)!;
        (StageRow? stage, IResult? error) = await ShownAsync(s, body?.Id);
        if (error is not null)
            return error;
        // The author's own plays are not counted: the count says how many others played it.
        if (stage!.Uid != me)
            await s.Store.PlayStageAsync(stage.Id, me);
        // Authors get the same card as anyone else, just without a play recorded.
        return await AnswerAsync(s, stage.Id, me);
    }

    private static async Task<IResult> Report(HttpContext ctx, ServerState s)
    {
        StageIdJ? body = await Body.JsonAsync<StageIdJ>(ctx);
        string me = NeedsPlayer.Of(ctx)!;
        if (!StageContent.IsCommunityId(body?.Id))
            return ErrorAnswer.Result(404, NotFound, "That stage isn't on the server");
        // ShownAsync would answer 404 for a hidden stage, so the row is read directly and its
        // state checked below.
        StageRow? stage = await s.Store.StageAsync(body!.Id);
        if (stage is null)
            return ErrorAnswer.Result(404, NotFound, "That stage isn't on the server");
        if (stage.Uid == me)
            return ErrorAnswer.Result(403, OwnStage, "You can't report your own stage");
        // A stage already hidden or removed takes no more reports; the reporter is told all is well.
        if (stage.Shown == StageShown.Shown)
        {
            // The threshold goes to the store along with the report; the count that comes back
            // only decides whether to log the warning.
            int reports = await s.Store.ReportStageAsync(stage.Id, me, s.NowMs, ReportsToHide);
            if (reports >= ReportsToHide)
                s.Log.LogWarning("stage {Stage} hidden after {Reports} reports: review it with --stage-review", stage.Id, reports);
        }
        return Results.Json(new ProfileWire.EmptyJ(), Json.Options);
    }

    /// <summary>The shown stage a body names, or the error to answer.</summary>
    private static async Task<(StageRow? Stage, IResult? Error)> ShownAsync(ServerState s, string? id)
    {
        // A null or malformed id skips the store and gets the same 404 as an unknown or hidden
        // stage.
        StageRow? stage = StageContent.IsCommunityId(id) ? await s.Store.StageAsync(id!) : null;
        if (stage is not { Shown: StageShown.Shown })
            return (null, ErrorAnswer.Result(404, NotFound, "That stage isn't on the server"));
        return (stage, null);
    }

    private static async Task<IResult> AnswerAsync(ServerState s, string id, string me)
    {
        // Read afresh so the counts include the write just made. The row must still exist, as
        // ShownAsync found it earlier in the request; whether it is still shown isn't checked
        // again.
        StageRow row = (await s.Store.StageAsync(id))!;
        bool liked = (await s.Store.LikedAsync(me, [id])).Contains(id);
        return Results.Json(StageAnswers.Of(row, liked), Json.Options);
    }
}
