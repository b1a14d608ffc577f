using Lumorin.Engine;
using Lumorin.Lang;

namespace Lumorin.Online;

/// <summary>
/// Invites: a friend code as a message and a link, and the code picked out of a link the game was
/// opened with, kept until the friends screen offers to add it.
/// </summary>
public static class Invites
{
    public const string AppLink = "lumorin://friend/";
    public const string WebBase = "https://lumorin.app/f/";
    public const string WebBaseWww = "https://www.lumorin.app/f/";
    public static string CopiedText => Tr.Get("online.invite_copied");

    private static readonly string[] Prefixes = [AppLink, WebBase, WebBaseWww];

    /// <summary>A friend code taken from a link and not handled yet, or null.</summary>
    public static string? Pending { get; private set; }

    public static string Link(string code) => WebBase + code;

    public static string Message(string code) =>
        Tr.Get("online.invite_message", ("code", code), ("link", Link(code)));

    /// <summary>The friend code a link carries, or null.</summary>
    public static string? CodeIn(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return null;
        string u = url.Trim();
        string piece;
        int at = u.IndexOf("code=", StringComparison.OrdinalIgnoreCase);
        if (at >= 0)
        {
            piece = u[(at + 5)..];
            int end = piece.IndexOfAny(['&', '#']);
            if (end >= 0)
                piece = piece[..end];
        }
        else
        {
            string? prefix = Array.Find(Prefixes, p => u.StartsWith(p, StringComparison.OrdinalIgnoreCase));
            if (prefix == null)
                return null;
            piece = u[prefix.Length..];
            int end = piece.IndexOfAny(['/', '?', '#']);
            if (end >= 0)
                piece = piece[..end];
        }
        return FriendsApi.Normalize(piece);
    }

    /// <summary>True when the link carried someone else's code, which is then pending.</summary>
    public static bool Take(string? url)
    {
        string? code = CodeIn(url);
        if (code == null || code == FriendsApi.CachedCode)
            return false;
        Pending = code;
        return true;
    }

    public static void ClearPending() => Pending = null;

    /// <summary>
    /// A desktop has no share sheet: the message goes on the clipboard, and true says so, so
    /// the screen can tell the player to paste it.
    /// </summary>
    public static bool Share(string code)
    {
        Device.Clipboard = Message(code);
        return true;
    }
}
