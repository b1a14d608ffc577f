using Lumorin.Engine;
using Lumorin.Engine.Net;
using Lumorin.Online;

namespace Lumorin.Game;

// Invites: the friend link the game was started with, links handed over by later launches, the
// pending invite that turns the title into the ranking, and the presence pings.
public sealed partial class LumorinGame
{
    private const string LinkScheme = "lumorin://";

    private LinkInbox? _links;

    /// <summary>The friend link on a command line, if any: the one argument in the game's own scheme.</summary>
    public static string? LinkArgument(IReadOnlyList<string>? args) =>
        args?.FirstOrDefault(static a => a.StartsWith(LinkScheme, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// A second launch with a link hands it to the game already running and ends there; true when
    /// a running game took it.
    /// </summary>
    public static bool HandOver(IReadOnlyList<string>? args)
    {
        string? link = LinkArgument(args);
        return link != null && LinkInbox.Send(LinkInbox.DefaultPath, link);
    }

    private void StartInvites(IReadOnlyList<string>? args)
    {
        Presence.Boot();
        Invites.Take(LinkArgument(args));
        _links ??= LinkInbox.Open(LinkInbox.DefaultPath);
    }

    private void StopInvites()
    {
        _links?.Dispose();
        _links = null;
    }

    private void TickInvites()
    {
        Presence.It?.Tick(AppFocus.Focused);
        while (_links != null && _links.TryTake(out string link))
            OpenLink(link);
    }

    /// <summary>A link opened into the running game: an invite shows the ranking at once in a menu, else waits.</summary>
    public void OpenLink(string link)
    {
        if (Invites.Take(link) && IsMenu && !Capturing)
            ShowRanking(Math.Max(0, _stage));
    }

    /// <summary>The title gives way to the ranking while an invite waits.</summary>
    private bool ShowPendingInvite()
    {
        if (Invites.Pending == null || Capturing)
            return false;
        ShowRanking(Math.Max(0, _stage));
        return true;
    }

    private static string? TakePendingInvite()
    {
        string? code = Invites.Pending;
        Invites.ClearPending();
        return code;
    }
}
