using Lumorin.Engine;
using Lumorin.Engine.Net;
using Lumorin.Online;

namespace Lumorin.Game;

/// <summary>
/// Invites: the friend link the game was started with, links handed over by later launches, the
/// pending invite that turns the title into the ranking, and the presence pings.
/// </summary>
public sealed class InviteLinks
{
    private const string LinkScheme = "lumorin://";

    private LinkInbox? _links;
    private Presence? _presence;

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

    /// <summary>Presence starts, the start's own link is taken, and later launches can hand theirs over.</summary>
    public void Start(IReadOnlyList<string>? args)
    {
        _presence = Presence.ForBackend();
        Invites.Take(LinkArgument(args));
        _links ??= LinkInbox.Open(LinkInbox.DefaultPath);
    }

    public void Stop()
    {
        _links?.Dispose();
        _links = null;
    }

    /// <summary>Once a frame: the presence ping when it is due.</summary>
    public void Tick() => _presence?.Tick(AppFocus.Focused);

    /// <summary>The next link a later launch handed over, if one waits; false when none does.</summary>
    public bool TryTakeLink(out string link)
    {
        link = "";
        return _links != null && _links.TryTake(out link);
    }

    /// <summary>True when <paramref name="link"/> is an invite, which then waits to be shown.</summary>
    public static bool Take(string link) => Invites.Take(link);

    /// <summary>True while an invite waits for the ranking.</summary>
    public static bool Waiting => Invites.Pending != null;

    /// <summary>The waiting invite's friend code, taken: the ranking shows it once.</summary>
    public static string? TakePending()
    {
        string? code = Invites.Pending;
        Invites.ClearPending();
        return code;
    }
}
