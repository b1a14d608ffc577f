using System.Globalization;
using System.Text;
using Lumorin.Engine.Net;
using Lumorin.Lang;
using Lumorin.Shared;

namespace Lumorin.Online;

/// <summary>
/// Community stages on the game's server: publish a stage of the player's own, page through the
/// published ones, like, count a play and report. Every call ends in one callback on the main
/// thread; a failure is the server's own text (or a connection text) for the player, never a throw.
/// </summary>
public sealed class CommunityApi
{
    public static string OfflineText => Tr.Get("community.offline");
    public static string BadAnswer => Tr.Get("online.bad_answer");
    public const float Timeout = 20f;

    /// <summary>A publish carries the stage and its song: time for a few MB on a slow line.</summary>
    public const float PublishTimeout = 120f;

    /// <summary>Rows asked for a page; the game never shows more of one than it asked for.</summary>
    public const int PageSize = 12;

    /// <summary>The server's word on a publish: the stage accepted, or why not and the column it names (-1 for none).</summary>
    public sealed record Verdict(CommunityWire.StageJ? Stage, string? Error, string Code, int Column = -1);

    /// <summary>A page of stages; <see cref="Error"/> is null on success.</summary>
    public sealed record Page(List<CommunityWire.StageJ> Stages, string? Next, string? Error);

    public bool Online => Backend.Auth != null;

    /// <summary>Sends a stage file's text and its Ogg song (null for the synthesised one).</summary>
    public void Publish(string levelJson, byte[]? song, Action<Verdict> done)
    {
        ArgumentNullException.ThrowIfNull(levelJson);
        ArgumentNullException.ThrowIfNull(done);
        if (!Online)
        {
            done(new Verdict(null, OfflineText, ""));
            return;
        }
        string body = WireJson.Write(new CommunityWire.PublishJ { Level = levelJson, Song = song == null ? null : Convert.ToBase64String(song) });
        ServerCall.Send("POST", "/stages", Encoding.UTF8.GetBytes(body), "application/json", PublishTimeout, true, AnswerLimits.Small, (r, error) =>
        {
            if (error != null)
            {
                ErrorJ? why = ErrorOf(r);
                done(new Verdict(null, error, why?.Code ?? "", why?.Column ?? -1));
                return;
            }
            CommunityWire.StageJ? stage = Clean(WireJson.Read<CommunityWire.StageJ>(r?.Text));
            done(stage == null ? new Verdict(null, BadAnswer, "") : new Verdict(stage, null, ""));
        });
    }

    /// <summary>One page in <paramref name="sort"/> order ("new", "liked" or "played"), from <paramref name="cursor"/> (null for the first).</summary>
    public void List(string sort, string? cursor, Action<Page> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!Online)
        {
            done(new Page([], null, OfflineText));
            return;
        }
        string pick = Array.IndexOf(CommunityWire.Sorts, sort) >= 0 ? sort : CommunityWire.Sorts[0];
        string path = "/stages?sort=" + pick + "&limit=" + PageSize.ToString(CultureInfo.InvariantCulture)
            + (string.IsNullOrEmpty(cursor) ? "" : "&cursor=" + Uri.EscapeDataString(cursor));
        // Signed in, so that the page says which stages this player likes.
        ServerCall.Send("GET", path, null, null, Timeout, true, AnswerLimits.CommunityPage, (r, error) =>
        {
            if (error != null)
            {
                done(new Page([], null, error));
                return;
            }
            CommunityWire.PageJ? page = WireJson.Read<CommunityWire.PageJ>(r?.Text);
            if (page == null)
            {
                done(new Page([], null, BadAnswer));
                return;
            }
            List<CommunityWire.StageJ> stages = [.. (page.Stages ?? []).Select(Clean).OfType<CommunityWire.StageJ>().Take(PageSize)];
            done(new Page(stages, string.IsNullOrEmpty(page.Next) ? null : page.Next, null));
        });
    }

    /// <summary>Likes a stage, or takes the like back; null on success, else the text to show.</summary>
    public void Like(string id, bool like, Action<string?> done) =>
        Post("/stages/like", WireJson.Write(new CommunityWire.LikeJ { Id = id ?? "", Like = like }), done);

    /// <summary>Counts a play of a stage; the answer only matters to a test.</summary>
    public void Played(string id, Action<string?>? done = null) =>
        Post("/stages/play", WireJson.Write(new CommunityWire.StageIdJ { Id = id ?? "" }), done ?? (static _ => { }));

    /// <summary>Reports a stage to the operators; null on success, else the text to show.</summary>
    public void Report(string id, Action<string?> done) =>
        Post("/stages/report", WireJson.Write(new CommunityWire.StageIdJ { Id = id ?? "" }), done);

    private void Post(string path, string json, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!Online)
        {
            done(OfflineText);
            return;
        }
        ServerCall.Send("POST", path, Encoding.UTF8.GetBytes(json), "application/json", Timeout, true, (_, error) => done(error));
    }

    private static ErrorJ? ErrorOf(HttpRequest? r) => r is { Status: > 0 } ? WireJson.Read<ErrorJ>(r.Text) : null;

    /// <summary>A row with every text present and a pack of exactly one stage; null when it is not one.</summary>
    private static CommunityWire.StageJ? Clean(CommunityWire.StageJ? s)
    {
        if (s == null || string.IsNullOrEmpty(s.Id) || s.Pack == null)
            return null;
        PackJ pack = s.Pack;
        pack.Id ??= "";
        pack.Name ??= "";
        pack.Color ??= "";
        pack.Stages = [.. (pack.Stages ?? []).Where(static p => p != null)];
        if (pack.Id.Length == 0 || pack.Stages.Count != 1)
            return null;
        PackJ.StageJ one = pack.Stages[0];
        one.Id ??= "";
        one.Name ??= "";
        one.Difficulty ??= "";
        one.Hash ??= "";
        one.Level ??= "";
        one.Music ??= "";
        s.Name ??= "";
        s.Author ??= "";
        s.Difficulty ??= "";
        s.Published ??= "";
        s.Plays = Math.Max(0, s.Plays);
        s.Likes = Math.Max(0, s.Likes);
        return s;
    }
}
