namespace Lumorin.Server.Web;

/// <summary>Validators for files served by name: the tag and the caching rule go out, and a matching If-None-Match is 304.</summary>
public static class Caching
{
    public static bool NotModified(HttpContext ctx, string tag, string cacheControl)
    {
        string etag = "\"" + tag + "\"";
        ctx.Response.Headers.ETag = etag;
        ctx.Response.Headers.CacheControl = cacheControl;
        foreach (string? value in ctx.Request.Headers.IfNoneMatch)
        {
            foreach (string one in (value ?? "").Split(',', StringSplitOptions.TrimEntries))
            {
                if (one == etag || one == "W/" + etag || one == "*")
                    return true;
            }
        }
        return false;
    }
}
