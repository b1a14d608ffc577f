/*
 * Serves the leaderboards over HTTP, turning the server's JSON answers into the game's own page,
 * period and result objects. Building the object asks for the current periods and resends the
 * queue kept by Ranking; until periods arrive, Current works them out locally. Player boards and
 * submissions pass through EnsureProfile, then Send, which fetches a token, then Go, which makes
 * the request; country lists, champions and replays skip the profile and the token. Failures come
 * back through the callbacks as a text, an empty list or null, and Submit queues a run when its
 * failure may pass by itself.
 */
using System.Globalization;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Net;
using Lumorin.Game;
using Lumorin.Lang;
using Lumorin.Shared;
using static Lumorin.Shared.BoardWire;
using static Lumorin.Shared.ProfileWire;

namespace Lumorin.Online;

/// <summary>
/// The boards on the game's server. Submissions that meet no connection or a server fault wait
/// in the pending queue and go out again when the next process starts.
/// </summary>
public sealed class ServerLeaderboard : ILeaderboardService
{
    public const string PendingKey = Ranking.PendingKey;
    public static string Offline => Tr.Get("online.submit_offline");
    public static string NoSignIn => Tr.Get("online.no_sign_in_short");
    public static string NoConnection => Tr.Get("online.no_connection");

    private readonly BackendConfig _cfg;
    private readonly FirebaseAuthRest _auth;
    private readonly BuiltInStages _stages = new();
    /// <summary>
    /// Turns true after the first successful profile post and stays so for this object's life;
    /// PlayerProfile.Dirty is what forces a later post.
    /// </summary>
    private bool _profileSent;
    /// <summary>
    /// Null until the server's answer has been read, and still null if that period was missing or
    /// unreadable; Current then falls back.
    /// </summary>
    private PeriodInfo? _week;
    private PeriodInfo? _month;

    /// <summary>
    /// Both fields must be set before the first Send, which reads them. Ranking.Service is still
    /// unset while it runs this constructor, so nothing here may go through Ranking.Boards: that
    /// would start building a second object.
    /// </summary>
    public ServerLeaderboard(BackendConfig cfg)
    {
        _cfg = cfg;
        _auth = Backend.Auth ?? new FirebaseAuthRest(cfg);
        // Needs no token, so the periods load without a sign-in. A failure is ignored, since
        // Current copes with null periods.
        Send("GET", "/periods", null, false, (json, error) =>
        {
            PeriodsJ? p = error == null ? WireJson.Read<PeriodsJ>(json) : null;
            if (p != null)
            {
                _week = Map(p.Weekly, PeriodKind.Weekly);
                _month = Map(p.Monthly, PeriodKind.Monthly);
            }
        });
        Flush();
    }

    private static string P(PeriodKind k) => k == PeriodKind.Weekly ? PeriodSpan.WeeklyKind : PeriodSpan.MonthlyKind;

    private static string Esc(string s) => Uri.EscapeDataString(s);

    /// <summary>
    /// Gives null for a missing period, an empty id or an unreadable time, so one bad period does
    /// not spoil the other.
    /// </summary>
    private static PeriodInfo? Map(PeriodJ? j, PeriodKind kind)
    {
        if (j == null || j.Id.Length == 0)
            return null;
        // A time with an offset is converted and one without is taken as UTC: 02:00+02:00 becomes
        // 00:00 UTC, and a bare 02:00 stays 02:00 UTC.
        var styles = DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal;
        if (!DateTime.TryParse(j.StartsAt, CultureInfo.InvariantCulture, styles, out DateTime start)
            || !DateTime.TryParse(j.EndsAt, CultureInfo.InvariantCulture, styles, out DateTime end))
            return null;
        return new PeriodInfo
        {
            Kind = kind,
            Id = j.Id,
            Name = j.Name,
            StartsUtc = DateTime.SpecifyKind(start, DateTimeKind.Utc),
            EndsUtc = DateTime.SpecifyKind(end, DateTimeKind.Utc),
            FeaturedStageIds = j.Featured ?? [],
            NewStageIds = j.NewStages ?? [],
        };
    }

    public PeriodInfo Current(PeriodKind kind)
    {
        PeriodInfo? p = kind == PeriodKind.Weekly ? _week : _month;
        // The end is exclusive: at exactly EndsUtc the server's period no longer counts and the
        // local one takes over, because the periods are asked for only once, in the constructor.
        DateTime now = PeriodInfo.Now();
        // Until the server has named its periods (or when it could not), the built-in stages are ranked.
        return p != null && now < p.EndsUtc ? p : PeriodInfo.Containing(kind, now, _stages.Ids());
    }

    /// <summary>One call to the server; <paramref name="done"/> gets the answer text or the error to show.</summary>
    public void Send(string method, string path, string? body, bool withToken, Action<string?, string?> done) =>
        Send(method, path, body, withToken, (json, error, _) => done(json, error));

    /// <summary>
    /// The same, also telling whether a failure may pass by itself: no sign-in, no answer (no
    /// connection or a time-out) or a server fault (5xx), whatever text came with it.
    /// </summary>
    private void Send(string method, string path, string? body, bool withToken, Action<string?, string?, bool> done)
    {
        if (!withToken)
        {
            Go(method, path, body, null, done);
            return;
        }
        _auth.Token(token =>
        {
            // No request is made without a token, yet the flag is true, so Submit queues the run
            // instead of losing it.
            if (token == null)
                done(null, NoSignIn, true);
            else
                Go(method, path, body, token, done);
        });
    }

    private void Go(string method, string path, string? body, string? token, Action<string?, string?, bool> done)
    {
        // Raw is not told the method, so it is set on the next line. A GET goes without a body;
        // any other method with a null body sends an empty JSON object.
        HttpRequest req = FirebaseAuthRest.Raw(_cfg.ApiUrl + path, method == "GET" ? null : body ?? "{}", "application/json");
        req.Method = method;
        req.MaxBytes = AnswerLimits.Board;
        if (token != null)
            req.Header("Authorization", "Bearer " + token);
        Http.Send(BackendRunner.It, req, r =>
        {
            if (r.Succeeded)
            {
                done(r.Text, null, false);
                return;
            }
            // The short NoConnection text is used only when there is no status. A 503 with a
            // readable error shows the server's words and still counts as transient, which is why
            // the flag travels apart from the text.
            done(null, ServerCall.FailureText(r, NoConnection), Transient(r));
        });
    }

    /// <summary>
    /// Runs the given step after the profile has been posted, or at once if it was already posted
    /// and has not changed. Until one post succeeds, each call posts again.
    /// </summary>
    private void EnsureProfile(Action then)
    {
        if (_profileSent && !PlayerProfile.Dirty)
        {
            then();
            return;
        }
        var body = new ProfileJ { Nickname = PlayerProfile.Nickname, Country = PlayerProfile.CountryToSend, Avatar = PlayerProfile.AvatarCharacter };
        Send("POST", "/profile", WireJson.Write(body), true, (_, error) =>
        {
            if (error == null)
            {
                _profileSent = true;
                PlayerProfile.Dirty = false;
            }
            else
            {
                Log.Warn("profile not saved: " + error);
            }
            // Runs after a failed save too: a profile that cannot be saved must not block boards
            // or submissions.
            then();
        });
    }

    /// <summary>A rank as the game shows it: the server counts in longs, a board never holds more than an int's worth.</summary>
    private static int ClampRank(long rank) => (int)Math.Clamp(rank, 0, int.MaxValue);

    /// <summary>
    /// Used for both the listed rows and the player's own row. An empty photo address becomes null,
    /// while a missing pet or outfit becomes empty.
    /// </summary>
    private static LeaderboardEntry Entry(EntryJ e) => new()
    {
        Rank = ClampRank(e.Rank),
        PlayerId = e.Uid,
        Nickname = e.Nickname,
        Country = e.Country,
        AvatarCharacter = e.Avatar,
        PhotoUrl = string.IsNullOrEmpty(e.PhotoUrl) ? null : e.PhotoUrl,
        Character = e.Character,
        Pet = e.Pet ?? "",
        Outfit = e.Outfit ?? [],
        ReplayId = e.RunId,
        Score = e.Score,
        Crowns = e.Crowns,
        Accuracy = e.Accuracy,
        IsMe = e.IsMe,
    };

    private static LeaderboardPage Page(string? json, string? error, bool friends)
    {
        if (error != null)
            return new LeaderboardPage { Error = error };
        PageJ? p = WireJson.Read<PageJ>(json);
        // The request succeeded but its JSON could not be read, so the page reports status 200 as
        // the error.
        if (p == null)
            return new LeaderboardPage { Error = Tr.Get("online.server_error", ("status", 200)) };
        var page = new LeaderboardPage { TotalPlayers = (int)Math.Clamp(p.Total, 0, int.MaxValue) };
        foreach (EntryJ e in p.Entries ?? [])
            page.Entries.Add(Entry(e));
        // An own row without a player id means there is none to show, and page.Me keeps its
        // default.
        if (p.Me is { Uid.Length: > 0 })
            page.Me = Entry(p.Me);
        if (friends)
            page.FriendCount = p.Friends;
        return page;
    }

    public void Top(string stageId, PeriodKind kind, string? country, int limit, Action<LeaderboardPage> done)
    {
        // An empty country leaves the filter out of the query altogether. Esc keeps a character
        // such as & inside its value, as %26.
        string path = "/top?stage=" + Esc(stageId) + "&period=" + P(kind) + "&limit=" + limit.ToString(CultureInfo.InvariantCulture)
            + (string.IsNullOrEmpty(country) ? "" : "&country=" + Esc(country));
        EnsureProfile(() => Send("GET", path, null, true, (json, error) => done(Page(json, error, false))));
    }

    public void Friends(string stageId, PeriodKind kind, Action<LeaderboardPage> done)
    {
        string path = "/friends/top?stage=" + Esc(stageId) + "&period=" + P(kind);
        EnsureProfile(() => Send("GET", path, null, true, (json, error) => done(Page(json, error, true))));
    }

    public void Countries(string stageId, PeriodKind kind, Action<List<CountryEntry>> done)
    {
        Send("GET", "/countries?stage=" + Esc(stageId) + "&period=" + P(kind), null, false, (json, error) =>
        {
            var list = new List<CountryEntry>();
            string mine = PlayerProfile.Country;
            // An error or unreadable answer gives an empty list; this callback has no way to carry
            // an error text.
            foreach (CountryJ c in (error == null ? WireJson.Read<CountriesJ>(json)?.Countries : null) ?? [])
                list.Add(new CountryEntry { Rank = c.Rank, Country = c.Country, Players = c.Players, TopTenAverage = c.TopTenAverage, IsMine = string.Equals(c.Country, mine, StringComparison.Ordinal) });
            done(list);
        });
    }

    public void LastChampion(string stageId, PeriodKind kind, Action<ChampionInfo?> done)
    {
        Send("GET", "/champion?stage=" + Esc(stageId) + "&period=" + P(kind), null, false, (json, error) =>
        {
            ChampionJ? c = error == null ? WireJson.Read<ChampionJ>(json) : null;
            // A failed call, an unreadable answer and a period without a champion all end as null.
            if (c is not { Found: true })
            {
                done(null);
                return;
            }
            done(new ChampionInfo
            {
                PeriodName = c.PeriodName,
                YouTubeUrl = VideoLink.Resolve(c.YouTubeUrl, _cfg.ApiUrl),
                Entry = new LeaderboardEntry
                {
                    Rank = 1,
                    Crowns = 1,
                    Nickname = c.Nickname,
                    Country = c.Country,
                    AvatarCharacter = c.Avatar,
                    PhotoUrl = string.IsNullOrEmpty(c.PhotoUrl) ? null : c.PhotoUrl,
                    Score = c.Score,
                    Accuracy = c.Accuracy,
                },
            });
        });
    }

    public void FetchRun(string runId, Action<string?> done)
    {
        if (string.IsNullOrEmpty(runId))
        {
            done(null);
            return;
        }
        Send("GET", "/run?id=" + Esc(runId), null, false, (json, error) =>
        {
            string? text = error == null ? WireJson.Read<RunJ>(json)?.Replay : null;
            done(string.IsNullOrEmpty(text) ? null : text);
        });
    }

    /// <summary>No answer at all (no connection, a time-out), a server fault or a gateway that gave up waiting.</summary>
    public static bool Transient(HttpRequest r)
    {
        ArgumentNullException.ThrowIfNull(r);
        // So 0, 408 and 503 are worth another try, while 400 or 404 is final and Submit does not
        // queue it.
        return r.Status is 0 or 408 or >= 500;
    }

    public void Submit(LevelDef stage, Replay run, Action<SubmitResult> done) => Submit(stage, run, null, done);

    /// <summary>The trail goes with the first sending only: a queued resend carries the replay alone.</summary>
    public void Submit(LevelDef stage, Replay run, SyncTrail? trail, Action<SubmitResult> done)
    {
        // The id and the encoded replay are made once and shared by the first sending and the
        // queued copy, so a resend carries the same id.
        var submission = new PendingSubmission(PendingSubmission.NewId(), run.Encode());
        var body = new SubmitJ { Replay = submission.Replay, SubmissionId = submission.Id, Trail = trail?.Encode() };
        // The three-parameter callback selects the private Send, the overload that passes on the
        // transient flag.
        EnsureProfile(() => Send("POST", "/submit", WireJson.Write(body), true, (json, error, transient) =>
        {
            SubmitResultJ? s = error == null ? WireJson.Read<SubmitResultJ>(json) : null;
            if (s != null)
            {
                // Without a weekly part the weekly rank is 0; without a monthly part the answer's
                // plain Rank is used.
                done(new SubmitResult
                {
                    Accepted = s.Accepted,
                    Reason = s.Reason,
                    NewBest = s.NewBest,
                    WeeklyRank = ClampRank(s.Weekly?.Rank ?? 0),
                    MonthlyRank = ClampRank(s.Monthly?.Rank ?? s.Rank),
                    Parting = string.IsNullOrEmpty(s.Parting?.Text) ? null : s.Parting.Text,
                });
                return;
            }
            // Still null here only when a successful answer could not be read; that case is not
            // transient, so the run is not queued.
            error ??= Tr.Get("online.server_error", ("status", 200));
            if (transient)
            {
                Ranking.AddPending(submission);
                done(new SubmitResult { Reason = Offline });
            }
            else
            {
                done(new SubmitResult { Reason = error });
            }
        }));
    }

    /// <summary>Sends what waited in the queue; what meets no connection or no sign-in waits again, anything else is dropped.</summary>
    private void Flush()
    {
        List<PendingSubmission> list = Ranking.Pending();
        if (list.Count == 0)
            return;
        // Emptied before the sends because AddPending appends to the stored list: clearing it
        // afterwards could wipe entries a callback had just put back.
        Ranking.WritePending([]);
        foreach (PendingSubmission p in list)
        {
            EnsureProfile(() => Send("POST", "/submit", WireJson.Write(new SubmitJ { Replay = p.Replay, SubmissionId = p.Id }), true, (_, error) =>
            {
                if (error == NoConnection || error == NoSignIn)
                    Ranking.AddPending(p);
            }));
        }
    }
}
