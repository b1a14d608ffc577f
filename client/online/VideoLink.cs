namespace Lumorin.Online;

/// <summary>
/// A champion's video link as the server gives it, checked before the desktop opens it: only a web
/// address (http or https, with a host, no spaces or control characters) is ever handed on, so a
/// hostile link can neither name a local file or program nor pass the opener an option.
/// </summary>
public static class VideoLink
{
    public const int MaxLength = 2000;

    /// <summary>A path on the game's server ("/videos/NAME.mp4") against its address; a web address as it is; anything else none.</summary>
    public static string? Resolve(string? link, string apiUrl)
    {
        if (string.IsNullOrEmpty(link) || link.Length > MaxLength)
            return null;
        string url = link.StartsWith('/') && !link.StartsWith("//", StringComparison.Ordinal) ? apiUrl.TrimEnd('/') + link : link;
        return IsSafe(url) ? url : null;
    }

    public static bool IsSafe(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength || url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
            return false;
        return Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
            && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            && uri.Host.Length > 0 && uri.UserInfo.Length == 0;
    }
}
