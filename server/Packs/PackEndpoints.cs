using Lumorin.Server.Web;
using Lumorin.Shared;

namespace Lumorin.Server.Packs;

/// <summary>The pack catalogue and its files.</summary>
public static class PackEndpoints
{
    public static void Map(WebApplication app, ServerState s)
    {
        app.MapGet("/catalog", () => Results.Json(new CatalogJ { Version = s.Packs.Version, Packs = s.Packs.Packs }, Json.Options))
            .WithMetadata(NeedsPlayer.Optional);
        app.MapGet("/files/{**name}", Handler.Of(ctx => File(ctx, s))).WithMetadata(NeedsPlayer.Required);
    }

    private static IResult File(HttpContext ctx, ServerState s)
    {
        // The raw name as it came: only an exact catalogue name is served, whatever it decodes to.
        string raw = ctx.Request.Path.Value ?? "";
        string name = raw.StartsWith("/files/", StringComparison.Ordinal) ? raw["/files/".Length..] : "";
        string? path = s.Packs.FileOf(name);
        if (path is null)
            return ErrorAnswer.Result(404, "No such file");
        string type = name.EndsWith(".ogg", StringComparison.Ordinal) ? "audio/ogg" : "application/json";
        return TypedResults.PhysicalFile(path, type);
    }
}
