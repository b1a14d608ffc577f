using Lumorin.Server.Web;

namespace Lumorin.Server.Videos;

/// <summary>The champions' videos, public like the photos: a player's video player asks without a token.</summary>
public static class VideoEndpoints
{
    public static void Map(WebApplication app, ServerState s) =>
        app.MapGet("/" + ChampionVideos.Folder + "/{name}", (HttpContext ctx, string name) => VideoAsync(ctx, name, s));

    private static async Task<IResult> VideoAsync(HttpContext ctx, string name, ServerState s)
    {
        // Only names the renderer made itself: 32 hex digits and ".mp4".
        if (name.Length != 36 || !name.EndsWith(".mp4", StringComparison.Ordinal) || !name[..32].All(char.IsAsciiHexDigitLower))
            return ErrorAnswer.Result(404, "no_video", "No such video");
        byte[]? data = await s.Files.ReadAsync(ChampionVideos.Folder + "/" + name);
        if (data is null)
            return ErrorAnswer.Result(404, "no_video", "No such video");
        // A board's video is made once; a re-render after a fault keeps its name, so a day bounds staleness.
        if (Caching.NotModified(ctx, name, "public, max-age=86400"))
            return Results.StatusCode(304);
        return Results.Bytes(data, "video/mp4", enableRangeProcessing: true);
    }
}
