/*
 * Serves the HTTP side of the leaderboards: Map binds each route to a private handler that works
 * on the shared ServerState. Board reads first go through BoardOfAsync, which turns the query into
 * a stage and the current period, or an error to return at once. Submit has the replay checked,
 * records the run and answers with its weekly and monthly ranks; refusals leave through
 * RefuseAsync and known submission ids through RepeatAsync. The class keeps no state of its own,
 * so what must last between requests goes through the store.
 */
using System.Globalization;
using System.Text.Json;
using Lumorin.Server.Players;
using Lumorin.Server.Storage;
using Lumorin.Server.Web;
using Lumorin.Shared;
using static Lumorin.Shared.BoardWire;

namespace Lumorin.Server.Boards;

/// <summary>Periods, boards, champions, runs and submissions.</summary>
public static class BoardEndpoints
{
    public const int MaxLimit = 100;

    /// <summary>
    /// NeedsPlayer.Required belongs on each route whose handler calls NeedsPlayer.Of(ctx)!: the !
    /// assumes a player is there, and a null uid would otherwise reach the store calls.
    /// </summary>
    public static void Map(WebApplication app, ServerState s)
    {
        app.MapGet("/periods", () => Periods(s));
        app.MapGet("/top", Handler.Of(ctx => Top(ctx, s))).WithMetadata(NeedsPlayer.Required);
        app.MapGet("/friends/top", Handler.Of(ctx => FriendsTop(ctx, s))).WithMetadata(NeedsPlayer.Required);
        app.MapGet("/countries", Handler.Of(ctx => Countries(ctx, s)));
        app.MapGet("/champion", Handler.Of(ctx => Champion(ctx, s)));
        app.MapGet("/run", Handler.Of(ctx => Run(ctx, s)));
        app.MapPost("/submit", Handler.Of(ctx => Submit(ctx, s)))
            .WithMetadata(NeedsPlayer.Required, new BodyLimit(256 * 1024))
            .WithMetadata(SubmitLimit.It);
    }

    private static IResult Periods(ServerState s)
    {
        DateTime now = s.Now;
        return Results.Json(new PeriodsJ
        {
            Weekly = PeriodOf(s, Period.Containing(Period.WeeklyKind, now)),
            Monthly = PeriodOf(s, Period.Containing(Period.MonthlyKind, now)),
        }, Json.Options);
    }

    private static PeriodJ PeriodOf(ServerState s, Period p)
    {
        // A pack counts as new by the month the period starts in: the week from Monday 2026-06-29
        // lists June's packs, even on 1 July.
        string month = p.StartsUtc.ToString("yyyy-MM", CultureInfo.InvariantCulture);
        var fresh = new List<string>();
        foreach (PackJ pack in s.Packs.Packs)
        {
            // Only ids that StageBook took from packs pass: a pack stage it skipped, or whose id a
            // built-in stage already holds, isn't announced.
            if (pack.Month == month)
                fresh.AddRange(pack.Stages.Select(x => x.Id).Where(s.Stages.PackIds.Contains));
        }
        return new PeriodJ
        {
            Id = p.Id,
            Name = p.Name,
            StartsAt = p.StartsUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            EndsAt = p.EndsUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            Featured = [.. s.Stages.Ids, .. s.Stages.PackIds],
            NewStages = fresh,
        };
    }

    /// <summary>The stage and current period a board request names, or the error to answer.</summary>
    private static async Task<(string Stage, Period Period, IResult? Error)> BoardOfAsync(HttpContext ctx, ServerState s)
    {
        // When Error is set, Stage is empty and Period is null, so callers must test Error before
        // using either.
        string? stage = ctx.Request.Query["stage"];
        string? kind = ctx.Request.Query["period"];
        // Checked first because Period.Containing takes any kind but monthly as weekly: "daily"
        // would otherwise quietly get the weekly board.
        if (!Period.IsKind(kind))
            return ("", null!, ErrorAnswer.Result(400, "bad_period", "The period must be weekly or monthly"));
        if (!s.Stages.Has(stage) && await s.Community.FindAsync(stage) is null)
            return ("", null!, ErrorAnswer.Result(404, "stage_not_ranked", "That stage isn't ranked on this server"));
        return (stage!, Period.Containing(kind!, s.Now), null);
    }

    /// <summary>
    /// The rank comes from the caller because it depends on the list shown: a place on the whole or
    /// country board in Top, a place among friends in FriendsTop.
    /// </summary>
    private static EntryJ EntryOf(EntryRow r, long rank, string me) => new()
    {
        Rank = rank,
        Uid = r.Uid,
        Nickname = r.Nickname,
        Country = r.Country,
        Avatar = r.Avatar,
        PhotoUrl = ServerState.PhotoUrl(r.Photo),
        Character = r.Character,
        Pet = r.Pet,
        RunId = r.RunId.ToString(CultureInfo.InvariantCulture),
        Outfit = r.Outfit,
        Score = r.Score,
        Crowns = r.Crowns,
        Accuracy = r.Accuracy,
        IsMe = r.Uid == me,
    };

    private static async Task<IResult> Top(HttpContext ctx, ServerState s)
    {
        (string stage, Period period, IResult? error) = await BoardOfAsync(ctx, s);
        if (error is not null)
            return error;
        string me = NeedsPlayer.Of(ctx)!;
        // NumberStyles.None takes digits alone, so "-5", "abc" or a number too big for an int
        // falls back to 10; parsed values are then clamped, 0 to 1 and 500 to 100.
        int limit = int.TryParse(ctx.Request.Query["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out int l) ? l : 10;
        limit = Math.Clamp(limit, 1, MaxLimit);
        string? country = ctx.Request.Query["country"];
        if (country is { Length: > 0 } && !ProfileRules.IsCountry(country.ToLowerInvariant()))
            return ErrorAnswer.Result(400, "bad_country", ProfileRules.BadCountry);
        string board = country is { Length: > 0 }
            ? SqlStore.CountryBoard(stage, period.Id, country.ToLowerInvariant())
            : SqlStore.Board(stage, period.Id);

        await s.CloseEndedAsync();
        // Independent look-ups go out together: with shared stores each one is a round trip.
        Task<IReadOnlyList<RankedId>> topTask = s.Store.TopAsync(board, 0, limit);
        Task<long> rankTask = s.Store.RankOfAsync(board, me);
        Task<long> totalTask = s.Store.PlayersAsync(board);
        Task<IReadOnlyList<string>> friendsTask = s.Store.FriendsAsync(me);
        IReadOnlyList<RankedId> top = await topTask;
        long myRank = await rankTask;
        // The caller is added when outside the page, so one read fetches all rows: with limit 10
        // and rank 57, eleven uids are asked for, ten become entries and the eleventh fills Me.
        var uids = top.Select(t => t.Uid).ToList();
        if (myRank > 0 && !uids.Contains(me))
            uids.Add(me);
        Dictionary<string, EntryRow> rows = (await s.Store.EntriesAsync(stage, period.Id, uids)).ToDictionary(r => r.Uid);
        var page = new PageJ
        {
            Total = await totalTask,
            Friends = (await friendsTask).Count,
        };
        // Walks the ranked list, not the rows, to keep board order whatever order the rows came
        // in. A uid without a row is left out and leaves a gap in the ranks.
        foreach (RankedId t in top)
        {
            if (rows.TryGetValue(t.Uid, out EntryRow? r))
                page.Entries.Add(EntryOf(r, t.Rank, me));
        }
        if (myRank > 0 && rows.TryGetValue(me, out EntryRow? mine))
            page.Me = EntryOf(mine, myRank, me);
        return Results.Json(page, Json.Options);
    }

    private static async Task<IResult> FriendsTop(HttpContext ctx, ServerState s)
    {
        (string stage, Period period, IResult? error) = await BoardOfAsync(ctx, s);
        if (error is not null)
            return error;
        string me = NeedsPlayer.Of(ctx)!;
        await s.CloseEndedAsync();
        IReadOnlyList<string> friends = await s.Store.FriendsAsync(me);
        var uids = new List<string>(friends) { me };
        // The same order as the board itself: score, then the earlier run.
        List<EntryRow> rows = [.. (await s.Store.EntriesAsync(stage, period.Id, uids)).OrderByDescending(r => r.Score).ThenBy(r => r.RunId)];
        // Total counts those with an entry this period, Friends the whole friend list: five
        // friends of whom two played, plus the caller's own run, give 3 and 5.
        var page = new PageJ { Total = rows.Count, Friends = friends.Count };
        for (int i = 0; i < rows.Count; i++)
        {
            // Ranks are places in this list, so equal scores still get different ones: 900 and 900
            // become 1 and 2, the lower RunId first.
            EntryJ e = EntryOf(rows[i], i + 1, me);
            page.Entries.Add(e);
            if (e.IsMe)
                page.Me = e;
        }
        return Results.Json(page, Json.Options);
    }

    private static async Task<IResult> Countries(HttpContext ctx, ServerState s)
    {
        (string stage, Period period, IResult? error) = await BoardOfAsync(ctx, s);
        if (error is not null)
            return error;
        var list = new List<CountryJ>();
        foreach ((string country, int players) in await s.Store.CountriesAsync(stage, period.Id))
        {
            IReadOnlyList<RankedId> best = await s.Store.TopAsync(SqlStore.CountryBoard(stage, period.Id, country), 0, 10);
            // Fewer than ten players still divide by ten: a country ranks by its full top ten.
            long sum = best.Sum(b => (long)b.Score);
            // Whole-number division drops the rest: scores of 905 and 600 sum to 1505 and average
            // 150. They are widened to long before adding, so large ones can't overflow an int.
            list.Add(new CountryJ { Country = country, Players = players, TopTenAverage = (int)(sum / 10) });
        }
        // List.Sort isn't stable, so equal averages need the country code as a second key to keep
        // their order from one request to the next.
        list.Sort((a, b) => a.TopTenAverage != b.TopTenAverage ? b.TopTenAverage.CompareTo(a.TopTenAverage) : string.CompareOrdinal(a.Country, b.Country));
        for (int i = 0; i < list.Count; i++)
            list[i].Rank = i + 1;
        return Results.Json(new CountriesJ { Countries = list }, Json.Options);
    }

    private static async Task<IResult> Champion(HttpContext ctx, ServerState s)
    {
        (string stage, Period period, IResult? error) = await BoardOfAsync(ctx, s);
        if (error is not null)
            return error;
        await s.CloseEndedAsync();
        // The request names only a kind of period; the champion shown is that of the last finished
        // one.
        Period previous = period.Previous();
        ChampionRow? champ = await s.Store.ChampionAsync(stage, previous.Id);
        PlayerRow? player = champ is null ? null : await s.Store.GetPlayerAsync(champ.Uid);
        // No champion, or one without a player row, is a normal answer with Found false; the
        // period's name goes along so the client can still show it.
        if (champ is null || player is null)
            return Results.Json(new ChampionJ { Found = false, PeriodName = previous.Name }, Json.Options);
        return Results.Json(new ChampionJ
        {
            Found = true,
            PeriodName = previous.Name,
            Nickname = player.Nickname,
            Country = player.Country,
            Avatar = player.Avatar,
            PhotoUrl = ServerState.PhotoUrl(player.Photo),
            YouTubeUrl = champ.Video,
            Score = champ.Score,
            Accuracy = champ.Accuracy,
        }, Json.Options);
    }

    private static async Task<IResult> Run(HttpContext ctx, ServerState s)
    {
        // An id that isn't plain digits gets the same 404 as an unknown run, without a store read.
        if (!long.TryParse(ctx.Request.Query["id"], NumberStyles.None, CultureInfo.InvariantCulture, out long id))
            return ErrorAnswer.Result(404, "no_run", "That run isn't on the server");
        RunRow? run = await s.Store.GetRunAsync(id);
        if (run is null)
            return ErrorAnswer.Result(404, "no_run", "That run isn't on the server");
        return Results.Json(new RunJ { Id = run.Id.ToString(CultureInfo.InvariantCulture), Stage = run.Stage, Replay = run.Replay }, Json.Options);
    }

    private static async Task<IResult> Submit(HttpContext ctx, ServerState s)
    {
        string uid = NeedsPlayer.Of(ctx)!;
        SubmitJ? body = await Body.JsonAsync<SubmitJ>(ctx);
        if (body?.Replay is null)
            return ErrorAnswer.Result(400, "no_replay", "The submission holds no replay");
        string? sid = body.SubmissionId is { Length: > 0 } ? body.SubmissionId : null;
        if (sid is not null && !SubmissionIds.IsValid(sid))
            return ErrorAnswer.Result(400, "bad_submission_id", "The submission id is not valid");
        // Looked up before the check, so a client that resends after a lost answer gets the first
        // one without the replay being checked again.
        if (sid is not null && await s.Store.SubmissionAsync(uid, sid) is SubmissionRow first)
            return await RepeatAsync(s, uid, sid, first);

        PlayerRow player = await s.Store.EnsurePlayerAsync(uid, ProfileRules.MadeUpNickname());
        long now = s.NowMs;
        SubmitCheck.Verdict v = SubmitCheck.Check(uid, body.Replay, s.Stages, s.Options.MaxPressesPerSecond, now);
        // A stage a player published is not in the book: found in the store, the run is checked against it.
        if (v.Reason == SubmitCheck.UnknownStage && await s.Community.FindAsync(v.StageId) is Lumorin.Core.Level published)
            v = SubmitCheck.Check(uid, body.Replay, s.Stages, s.Options.MaxPressesPerSecond, now, published);
        if (v.Reason.Length > 0 || v.Run is null)
            return await RefuseAsync(s, uid, sid, body.Replay, v, now, SubmitTrail.Parting(v, body.Trail));

        await s.CloseEndedAsync();
        // The clock is read again after the awaits above, and once for both periods, so they are
        // the ones in force just before the write.
        DateTime at = s.Now;
        // The order week, month is relied on below: recorded.Boards[0] is read as the weekly
        // result and [1] as the monthly. Each end goes along as Unix milliseconds: a month ending
        // 2026-02-01 00:00 UTC gives 1769904000000.
        Period week = Period.Containing(Period.WeeklyKind, at), month = Period.Containing(Period.MonthlyKind, at);
        RecordedRun recorded = await s.Store.RecordRunAsync(v.Run, player.Country,
            [(week.Id, new DateTimeOffset(week.EndsUtc).ToUnixTimeMilliseconds()), (month.Id, new DateTimeOffset(month.EndsUtc).ToUnixTimeMilliseconds())], sid);
        if (recorded.Outcome == RecordedRun.Kind.Taken)
        {
            // Another player sent these inputs first: the store settles it inside the run's own write.
            v.Reason = SubmitCheck.TakenRun;
            return await RefuseAsync(s, uid, sid, body.Replay, v, now);
        }
        // Two requests with one id can both get past the look-up above; the one the store reports
        // as a repeat gets the other's answer. This outcome must come only with an id, as sid!
        // assumes.
        if (recorded.Outcome == RecordedRun.Kind.Repeat)
            return await RepeatAsync(s, uid, sid!, (await s.Store.SubmissionAsync(uid, sid!))!);
        BoardJ weekly = BoardOf(recorded.Boards[0]), monthly = BoardOf(recorded.Boards[1]);
        s.Log.LogInformation("submission accepted: player {Player} stage {Stage} score {Score}", ServerState.LogId(uid), v.Run.Stage, v.Run.Score);
        var answer = new SubmitResultJ
        {
            Accepted = true,
            NewBest = weekly.NewBest || monthly.NewBest,
            Score = v.Run.Score,
            Rank = monthly.Rank,
            Weekly = weekly,
            Monthly = monthly,
        };
        // Written after the run itself, so a stop in between leaves a row with a RunId and no
        // answer, the case RepeatAsync rebuilds.
        if (sid is not null)
            await s.Store.SaveSubmissionAnswerAsync(uid, sid, JsonSerializer.Serialize(answer, Json.Options));
        return Results.Json(answer, Json.Options);
    }

    private static async Task<IResult> RefuseAsync(ServerState s, string uid, string? sid, string replay, SubmitCheck.Verdict v, long now, PartingJ? parting = null)
    {
        var answer = new SubmitResultJ { Accepted = false, Reason = v.Reason, Score = v.Check?.Score ?? 0, Parting = parting };
        // Operators review refusals from a bounded summary, and only so many a player a day.
        string kept = parting is null ? v.Reason : v.Reason + "; " + parting.Text;
        // The refusal and its answer go to the store in one call. False is taken to mean the id
        // was already there, so the store may return it only when sid isn't null.
        if (!await s.Store.RecordRefusalAsync(uid, RefusalSummary.Stage(v.StageId), kept, RefusalSummary.Of(replay), now,
            s.Options.RefusalsPerDay, sid, JsonSerializer.Serialize(answer, Json.Options)))
            return await RepeatAsync(s, uid, sid!, (await s.Store.SubmissionAsync(uid, sid!))!);
        s.Log.LogInformation("submission refused: player {Player} stage {Stage}: {Reason}", ServerState.LogId(uid), v.StageId, v.Reason);
        return Results.Json(answer, Json.Options);
    }

    /// <summary>
    /// A submission id seen before: the first answer again, and nothing stored. When the first
    /// request stored its run but never wrote its answer (it died between), the run's answer is made
    /// again from the boards as they stand.
    /// </summary>
    private static async Task<IResult> RepeatAsync(ServerState s, string uid, string sid, SubmissionRow first)
    {
        if (first.Answer.Length > 0)
            return Results.Text(first.Answer, "application/json; charset=utf-8");
        // A RunId of 0 means no run was stored. With no answer either, there is nothing to repeat
        // yet, and the 503 asks the client to try again.
        RunRow? run = first.RunId > 0 ? await s.Store.GetRunAsync(first.RunId) : null;
        if (run is null)
            return ErrorAnswer.Result(503, "submission_checking", "That submission is still being checked. Try again.");
        // Periods come from when the run was verified, not from now: a run verified on Sunday at
        // 23:59 and resent on Monday still reports that Sunday's week.
        DateTime at = DateTimeOffset.FromUnixTimeMilliseconds(run.VerifiedAtMs).UtcDateTime;
        Period week = Period.Containing(Period.WeeklyKind, at), month = Period.Containing(Period.MonthlyKind, at);
        // NewBest and Best are not set here, since the boards as they stand don't tell what this
        // run changed; the ranks are the player's current ones.
        var answer = new SubmitResultJ { Accepted = true, Score = run.Score };
        answer.Weekly = new BoardJ { Period = week.Id, Rank = await s.Store.RankOfAsync(SqlStore.Board(run.Stage, week.Id), uid) };
        answer.Monthly = new BoardJ { Period = month.Id, Rank = await s.Store.RankOfAsync(SqlStore.Board(run.Stage, month.Id), uid) };
        answer.Rank = answer.Monthly.Rank;
        s.Log.LogInformation("submission {Id} answered again for player {Player}", sid, ServerState.LogId(uid));
        return Results.Json(answer, Json.Options);
    }

    private static BoardJ BoardOf(BoardBest b) => new() { Period = b.Period, Rank = b.Rank, NewBest = b.NewBest, Best = b.Best };
}
