/*
 * Handles a player's own profile and photo, reports on other players' photos, and account
 * deletion. The database row holds only the photo's file name, empty for none, while the bytes lie
 * in the shared files under the photos folder. Handlers that replace or drop a photo save the row
 * first and call DeletePhotoAsync last, so a failure in between leaves a spare file and not a row
 * that names a missing one. StateOf builds the answer for the profile and photo changes.
 */
using Lumorin.Server.Photos;
using Lumorin.Server.Storage;
using Lumorin.Server.Web;
using static Lumorin.Shared.ProfileWire;

namespace Lumorin.Server.Players;

/// <summary>Profiles, photos, photo reports and account deletion.</summary>
public static class ProfileEndpoints
{
    /// <summary>Distinct players whose reports take a photo down.</summary>
    public const int ReportsToRemove = 3;

    /// <summary>
    /// Kept in the row's PhotoNote, and so sent with the profile, until Save receives PhotoNoteSeen
    /// as true.
    /// </summary>
    public const string RemovedNote = "Your photo was taken down after reports from other players.";

    /// <summary>
    /// 8,388,608 bytes, set on the upload route through BodyLimit.
    /// </summary>
    public const long MaxPhotoBytes = 8 * 1024 * 1024;

    public const string PhotosFolder = "photos";

    public static void Map(WebApplication app, ServerState s)
    {
        app.MapGet("/profile", Handler.Of(ctx => Get(ctx, s))).WithMetadata(NeedsPlayer.Required);
        app.MapPost("/profile", Handler.Of(ctx => Save(ctx, s))).WithMetadata(NeedsPlayer.Required);
        app.MapPost("/profile/photo", Handler.Of(ctx => Upload(ctx, s)))
            .WithMetadata(NeedsPlayer.Required, new BodyLimit(MaxPhotoBytes));
        app.MapPost("/profile/photo/remove", Handler.Of(ctx => Remove(ctx, s))).WithMetadata(NeedsPlayer.Required);
        app.MapPost("/photo/report", Handler.Of(ctx => Report(ctx, s))).WithMetadata(NeedsPlayer.Required);
        app.MapGet("/photos/{name}", (HttpContext ctx, string name) => PhotoAsync(ctx, name, s));
        app.MapPost("/account/delete", Handler.Of(ctx => Delete(ctx, s))).WithMetadata(NeedsPlayer.Required);
    }

    /// <summary>
    /// The player's own view: it adds the photo note, the video flag and the blocked flag to what
    /// FriendOf shows others.
    /// </summary>
    public static StateJ StateOf(PlayerRow p) => new()
    {
        Uid = p.Uid,
        Nickname = p.Nickname,
        Country = p.Country,
        Avatar = p.Avatar,
        PhotoUrl = ServerState.PhotoUrl(p.Photo),
        PhotoNote = p.PhotoNote,
        PhotoVideo = p.PhotoVideo,
        PhotoBlocked = p.PhotoBlocked,
        Crowns = p.Crowns,
    };

    private static async Task<IResult> Get(HttpContext ctx, ServerState s)
    {
        // Runs before the row is read, so a change it makes to the row is in this answer.
        await s.CloseEndedAsync();
        PlayerRow p = await s.Store.EnsurePlayerAsync(NeedsPlayer.Of(ctx)!, ProfileRules.MadeUpNickname());
        return Results.Json(StateOf(p), Json.Options);
    }

    /// <summary>
    /// A partial update: a field left null keeps its stored value. The row is changed in memory and
    /// saved only after the last check, so one bad field means that nothing of the request is
    /// stored.
    /// </summary>
    private static async Task<IResult> Save(HttpContext ctx, ServerState s)
    {
        ProfileJ? body = await Body.JsonAsync<ProfileJ>(ctx);
        if (body is null)
            return ErrorAnswer.Result(400, "bad_profile", "The profile could not be read");
        PlayerRow p = await s.Store.EnsurePlayerAsync(NeedsPlayer.Of(ctx)!, ProfileRules.MadeUpNickname());
        // A refused nickname comes back null and turns into "", which the next check answers with
        // an error before the row is saved.
        if (body.Nickname is not null)
            p.Nickname = ProfileRules.Nickname(body.Nickname) ?? "";
        if (body.Nickname is not null && p.Nickname.Length == 0)
            return ErrorAnswer.Result(400, "bad_nickname", ProfileRules.BadNickname);
        if (body.Country is not null)
        {
            // Empty is a player who has not picked a country yet, as a new player starts.
            string c = body.Country.ToLowerInvariant();
            if (c.Length > 0 && !ProfileRules.IsCountry(c))
                return ErrorAnswer.Result(400, "bad_country", ProfileRules.BadCountry);
            p.Country = c;
        }
        if (body.Avatar is not null)
        {
            if (!ProfileRules.IsAvatar(body.Avatar))
                return ErrorAnswer.Result(400, "bad_avatar", ProfileRules.BadAvatar);
            p.Avatar = body.Avatar;
        }
        // The flag is nullable, so an explicit false is stored while a missing value changes
        // nothing.
        if (body.PhotoVideo is bool video)
            p.PhotoVideo = video;
        if (body.PhotoNoteSeen == true)
            p.PhotoNote = "";
        await s.Store.SavePlayerAsync(p);
        return Results.Json(StateOf(p), Json.Options);
    }

    private static async Task<IResult> Upload(HttpContext ctx, ServerState s)
    {
        PlayerRow p = await s.Store.EnsurePlayerAsync(NeedsPlayer.Of(ctx)!, ProfileRules.MadeUpNickname());
        // Tested before the body is read, so a blocked account costs no upload or decode.
        if (p.PhotoBlocked)
            return ErrorAnswer.Result(403, "photos_blocked", "Photo uploads are turned off for this account");
        byte[] data = await Body.BytesAsync(ctx);
        byte[] jpeg;
        (string Code, string Text)? error;
        // The slot covers the decode alone. The body is already read and the file is written
        // afterwards, so a slow connection or disk does not hold up other players' decodes.
        using (IDisposable? slot = await s.Photos.EnterAsync(ctx.RequestAborted))
        {
            if (slot is null)
                return ErrorAnswer.Result(503, "photos_busy", DecodeGate.Busy);
            jpeg = PhotoCheck.SquareJpeg(data, out error);
        }
        if (error is { } refused)
            return ErrorAnswer.Result(400, refused.Code, refused.Text);
        // 16 random bytes make 32 hex digits, and ".jpg" makes 36 characters: the form PhotoAsync
        // accepts. Change both together.
        string name = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)) + ".jpg";
        // The new file is in place before the row names it, and the old one goes only after the
        // row is saved.
        await s.Files.WriteAsync(PhotosFolder + "/" + name, jpeg);
        string old = p.Photo;
        p.Photo = name;
        // Only "1" and "0" set the flag; without the parameter, or with another value, it stays as
        // it was.
        if (ctx.Request.Query["video"] == "1")
            p.PhotoVideo = true;
        else if (ctx.Request.Query["video"] == "0")
            p.PhotoVideo = false;
        await s.Store.SavePlayerAsync(p);
        await DeletePhotoAsync(s, old);
        return Results.Json(StateOf(p), Json.Options);
    }

    private static async Task<IResult> Remove(HttpContext ctx, ServerState s)
    {
        PlayerRow p = await s.Store.EnsurePlayerAsync(NeedsPlayer.Of(ctx)!, ProfileRules.MadeUpNickname());
        // Remembered before the field is cleared, since the file is deleted by this name after the
        // save.
        string old = p.Photo;
        p.Photo = "";
        await s.Store.SavePlayerAsync(p);
        await DeletePhotoAsync(s, old);
        return Results.Json(StateOf(p), Json.Options);
    }

    private static async Task<IResult> Report(HttpContext ctx, ServerState s)
    {
        ReportJ? body = await Body.JsonAsync<ReportJ>(ctx);
        string me = NeedsPlayer.Of(ctx)!;
        if (body?.Uid is not { Length: > 0 and <= 128 })
            return ErrorAnswer.Result(400, "report_no_player", "The report names no player");
        PlayerRow? target = await s.Store.GetPlayerAsync(body.Uid);
        // A player who is unknown or has no photo gets the same empty answer as a report that was
        // counted.
        if (target is null || target.Photo.Length == 0)
            return Results.Json(new EmptyJ(), Json.Options);
        if (target.Uid == me)
            return ErrorAnswer.Result(400, "own_photo", "That's your own photo");
        int reports = await s.Store.ReportPhotoAsync(me, target.Uid, target.Photo, s.NowMs);
        // Counts of 1 and 2 leave the photo up; at 3 the row loses its photo and gains the note,
        // and then the file goes.
        if (reports >= ReportsToRemove)
        {
            string old = target.Photo;
            target.Photo = "";
            target.PhotoNote = RemovedNote;
            await s.Store.SavePlayerAsync(target);
            await DeletePhotoAsync(s, old);
        }
        return Results.Json(new EmptyJ(), Json.Options);
    }

    private static async Task<IResult> PhotoAsync(HttpContext ctx, string name, ServerState s)
    {
        // Only names the server made itself: 32 hex digits and ".jpg".
        if (name.Length != 36 || !name.EndsWith(".jpg", StringComparison.Ordinal) || !name[..32].All(char.IsAsciiHexDigitLower))
            return ErrorAnswer.Result(404, "no_photo", "No such photo");
        // Read before the cache check, so a deleted photo answers 404 even when the caller's
        // cached copy would match.
        byte[]? data = await s.Files.ReadAsync(PhotosFolder + "/" + name);
        if (data is null)
            return ErrorAnswer.Result(404, "no_photo", "No such photo");
        // A new photo gets a new name; an hour bounds how long a taken-down one lingers in caches.
        if (Caching.NotModified(ctx, name, "public, max-age=3600"))
            return Results.StatusCode(304);
        return Results.Bytes(data, "image/jpeg");
    }

    private static async Task<IResult> Delete(HttpContext ctx, ServerState s)
    {
        string uid = NeedsPlayer.Of(ctx)!;
        // The account goes first; the store hands back the photo's name, or null, because the row
        // can no longer be asked for it.
        string? photo = await s.Store.DeleteAccountAsync(uid);
        if (photo is not null)
            await DeletePhotoAsync(s, photo);
        s.Log.LogInformation("account deleted: player {Player}", ServerState.LogId(uid));
        return Results.Json(new EmptyJ(), Json.Options);
    }

    /// <summary>
    /// The last step of its callers, when the row no longer names the file. An IOException is
    /// therefore logged and the request still succeeds; other exceptions pass through. An empty
    /// name means there was no photo.
    /// </summary>
    private static async Task DeletePhotoAsync(ServerState s, string name)
    {
        if (name.Length == 0)
            return;
        try
        {
            await s.Files.DeleteAsync(PhotosFolder + "/" + name);
        }
        catch (IOException e)
        {
            s.Log.LogWarning("photo file not deleted: {Message}", e.Message);
        }
    }
}
