using Lumorin.Server.Web;
using Lumorin.Shared;

namespace Lumorin.Server.Packs;

/// <summary>The pack catalogue and its files.</summary>
public static class PackEndpoints
{
    public static void Map(WebApplication app, ServerState s)
    {
        app.MapGet("/catalog", Handler.Of(ctx => Catalog(ctx, s))).WithMetadata(NeedsPlayer.Optional);
        app.MapGet("/files/{**name}", Handler.Of(ctx => File(ctx, s))).WithMetadata(NeedsPlayer.Required);
    }

    private static IResult Catalog(HttpContext ctx, ServerState s)
    {
        PackStore packs = s.Packs;
        // Revalidated on every use: a new import must reach the game at its next look.
        if (Caching.NotModified(ctx, "c" + packs.Version, "no-cache"))
            return Results.StatusCode(304);
        return Results.Json(new CatalogJ { Version = packs.Version, Packs = packs.Packs }, Json.Options);
    }

    private static async Task<IResult> File(HttpContext ctx, ServerState s)
    {
        // The raw name as it came: only an exact catalogue name is served, whatever it decodes to.
        string raw = ctx.Request.Path.Value ?? "";
        string name = raw.StartsWith("/files/", StringComparison.Ordinal) ? raw["/files/".Length..] : "";
        string? path = s.Packs.PathOf(name) ?? await s.Community.PathOfAsync(name);
        if (path is null)
            return ErrorAnswer.Result(404, "no_file", "No such file");
        // Content-addressed: a name's bytes never change.
        if (Caching.NotModified(ctx, name, "private, max-age=31536000, immutable"))
            return Results.StatusCode(304);
        byte[]? data = await s.Files.ReadAsync(path);
        if (data is null)
            return ErrorAnswer.Result(404, "no_file", "No such file");
        return Results.Bytes(data, name.EndsWith(".ogg", StringComparison.Ordinal) ? "audio/ogg" : "application/json");
    }
}
