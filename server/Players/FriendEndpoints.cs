/*
 * Serves a player's friend list, adding by code, removing by uid, and the ping that records a
 * platform and a time. Each handler takes the caller's uid from NeedsPlayer.Of and treats it as
 * present, which relies on Map marking the route as Required. List, Add and Ping ensure the
 * caller's row first, while Remove works from the two uids alone.
 */
using Lumorin.Server.Storage;
using Lumorin.Server.Web;
using Lumorin.Shared;
using static Lumorin.Shared.FriendWire;
using static Lumorin.Shared.ProfileWire;

namespace Lumorin.Server.Players;

/// <summary>Friend codes, the friend list and presence.</summary>
public static class FriendEndpoints
{
    public static void Map(WebApplication app, ServerState s)
    {
        app.MapGet("/friends", Handler.Of(ctx => List(ctx, s))).WithMetadata(NeedsPlayer.Required);
        app.MapPost("/friends/add", Handler.Of(ctx => Add(ctx, s))).WithMetadata(NeedsPlayer.Required);
        app.MapPost("/friends/remove", Handler.Of(ctx => Remove(ctx, s))).WithMetadata(NeedsPlayer.Required);
        app.MapPost("/ping", Handler.Of(ctx => Ping(ctx, s))).WithMetadata(NeedsPlayer.Required);
    }

    /// <summary>A code as typed, in canonical form, or null when it cannot be one.</summary>
    public static string? Normalize(string? code) => FriendCode.Normalize(code);

    /// <summary>
    /// What one player is shown of another: the row's friend code, photo note and blocked flag stay
    /// out.
    /// </summary>
    private static FriendJ FriendOf(PlayerRow p) => new()
    {
        Uid = p.Uid,
        Nickname = p.Nickname,
        Country = p.Country,
        Avatar = p.Avatar,
        PhotoUrl = ServerState.PhotoUrl(p.Photo),
        Crowns = p.Crowns,
    };

    private static async Task<IResult> List(HttpContext ctx, ServerState s)
    {
        PlayerRow me = await s.Store.EnsurePlayerAsync(NeedsPlayer.Of(ctx)!, ProfileRules.MadeUpNickname());
        var list = new ListJ { Code = me.FriendCode, Max = s.Options.MaxFriends };
        foreach (string uid in await s.Store.FriendsAsync(me.Uid))
        {
            // A uid whose row is gone is skipped, so the list shown can be shorter than the stored
            // one that Add counts against the limit.
            if (await s.Store.GetPlayerAsync(uid) is PlayerRow f)
                list.Friends.Add(FriendOf(f));
        }
        return Results.Json(list, Json.Options);
    }

    private static async Task<IResult> Add(HttpContext ctx, ServerState s)
    {
        CodeJ? body = await Body.JsonAsync<CodeJ>(ctx);
        // Canonical form comes first, so the own-code comparison and the lookup both work on one
        // spelling.
        string? code = Normalize(body?.Code);
        if (code is null)
            return ErrorAnswer.Result(400, "bad_friend_code", "That isn't a friend code");
        PlayerRow me = await s.Store.EnsurePlayerAsync(NeedsPlayer.Of(ctx)!, ProfileRules.MadeUpNickname());
        if (code == me.FriendCode)
            return ErrorAnswer.Result(400, "own_friend_code", "That's your own code");
        PlayerRow? friend = await s.Store.FindByCodeAsync(code);
        if (friend is null)
            return ErrorAnswer.Result(404, "unknown_friend_code", "No player has that code");
        IReadOnlyList<string> mine = await s.Store.FriendsAsync(me.Uid);
        // Tested before the limit, so adding the same friend again with a full list answers
        // Already and not friends_full.
        if (mine.Contains(friend.Uid))
            return Results.Json(new AddResultJ { Added = false, Already = true, Friend = FriendOf(friend) }, Json.Options);
        // Both lists need room: with a limit of 50, a caller who has 12 friends is still refused
        // when the other player has 50.
        if (mine.Count >= s.Options.MaxFriends || (await s.Store.FriendsAsync(friend.Uid)).Count >= s.Options.MaxFriends)
            return ErrorAnswer.Result(409, "friends_full", "Friend lists hold at most " + s.Options.MaxFriends + " players");
        bool added = await s.Store.AddFriendAsync(me.Uid, friend.Uid);
        // A false from the store is reported as Already, so the two flags are opposites in this
        // answer.
        return Results.Json(new AddResultJ { Added = added, Already = !added, Friend = FriendOf(friend) }, Json.Options);
    }

    private static async Task<IResult> Remove(HttpContext ctx, ServerState s)
    {
        UidJ? body = await Body.JsonAsync<UidJ>(ctx);
        // One pattern refuses a missing body, a missing or empty uid, and one over 128 characters.
        if (body?.Uid is not { Length: > 0 and <= 128 })
            return ErrorAnswer.Result(400, "no_player_named", "The request names no player");
        await s.Store.RemoveFriendAsync(NeedsPlayer.Of(ctx)!, body.Uid);
        return Results.Json(new EmptyJ(), Json.Options);
    }

    private static async Task<IResult> Ping(HttpContext ctx, ServerState s)
    {
        PingJ? body = await Body.JsonAsync<PingJ>(ctx);
        // An unknown platform is recorded as "other" and not refused. The match is exact, so "iOS"
        // becomes "other" too.
        string platform = body?.Platform is "editor" or "ios" or "android" or "other" ? body.Platform : "other";
        string uid = NeedsPlayer.Of(ctx)!;
        await s.Store.EnsurePlayerAsync(uid, ProfileRules.MadeUpNickname());
        await s.Store.PingAsync(uid, platform, s.NowMs);
        return Results.Json(new EmptyJ(), Json.Options);
    }
}
