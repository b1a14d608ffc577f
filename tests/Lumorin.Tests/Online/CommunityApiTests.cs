/*
 * Exercises CommunityApi's publish and list calls, and its answers when offline, against a
 * loopback server that plays both the identity service and the game's API. Paths under /v1/ get a
 * fixed token, and the rest go to the answer function of the test. Results come through callbacks,
 * so a test pumps until they are set and then checks the verdict or page and the requests
 * recorded. The offline test sets up no server and does not pump.
 */
using System.Text.Json;
using Lumorin.Online;
using Lumorin.Shared;

namespace Lumorin.Tests.Online;

/// <summary>The community front against a server on loopback: what it sends, and what the player is told of each answer.</summary>
[Collection("Game")]
public sealed class CommunityApiTests : OnlineScope
{
    private static readonly string Token = JsonSerializer.Serialize(new { idToken = "tok", refreshToken = "r", localId = "me", expiresIn = "3600" });

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so nothing this object keeps passes
    /// from one test to the next.
    /// </summary>
    private readonly CommunityApi _api = new();

    /// <summary>The identity calls signed in; every other path answered by <paramref name="answer"/>.</summary>
    private static LoopbackServer Server(Func<string, string, (int, string)> answer) =>
        new((path, body) => path.StartsWith("/v1/", StringComparison.Ordinal) ? (200, Token) : answer(path, body));

    /// <summary>
    /// By default a row that should be listed, with a pack of exactly one stage. The null author
    /// and the -3 likes are there to be tidied up by the client.
    /// </summary>
    private static string Row(string id, string? pack = "{\"id\":\"c-1\",\"stages\":[{\"id\":\"c-1\",\"level\":\"a.json\"}]}") =>
        "{\"id\":\"" + id + "\",\"name\":\"N\",\"author\":null,\"likes\":-3" + (pack == null ? "" : ",\"pack\":" + pack) + "}";

    [Fact]
    public void APublishSendsTheStageAndItsSongAndARefusalIsTheServersOwnTextWithItsCode()
    {
        using LoopbackServer server = Server((path, _) => (422, "{\"error\":\"A jump pressed on the beat dies at column 15\",\"code\":\"stage-dies-on-beat\",\"column\":15}"));
        Backend.Reset(Config(server.Url, server.Url));
        CommunityApi.Verdict? verdict = null;
        _api.Publish("{\"id\":\"x\"}", [1, 2, 3], v => verdict = v);
        Pump(() => verdict != null);

        // Compared as a whole, so the missing stage, the text, the code and the column are all
        // checked together.
        Assert.Equal(new CommunityApi.Verdict(null, "A jump pressed on the beat dies at column 15", "stage-dies-on-beat", 15), verdict);
        LoopbackRequest sent = server.Asked.Single(r => r.Path == "/stages");
        CommunityWire.PublishJ body = WireJson.Read<CommunityWire.PublishJ>(sent.Body)!;
        // The song travels as base64 inside the JSON body: the bytes 1, 2, 3 become AQID.
        Assert.Equal(("{\"id\":\"x\"}", "AQID", "Bearer tok"), (body.Level, body.Song, sent.Auth));
    }

    [Fact]
    public void ARowWithoutItsPackOfOneStageIsLeftOutAndAPageIsNeverLongerThanAsked()
    {
        // Five usable rows more than a page holds, sent after two unusable ones. The page must
        // skip those two, start at c-0 and stop at PageSize, even though the server sent more than
        // was asked for.
        string rows = string.Join(",", Enumerable.Range(0, CommunityApi.PageSize + 5).Select(i => Row("c-" + i)));
        using LoopbackServer server = Server((path, _) => path.StartsWith("/stages?sort=liked&limit=", StringComparison.Ordinal)
            ? (200, "{\"stages\":[" + Row("bad", null) + "," + Row("two", "{\"id\":\"p\",\"stages\":[]}") + "," + rows + "],\"next\":\"abc\"}")
            : (404, "{}"));
        Backend.Reset(Config(server.Url, server.Url));
        CommunityApi.Page? page = null;
        _api.List("liked", null, p => page = p);
        Pump(() => page != null);

        Assert.Null(page!.Error);
        Assert.Equal(CommunityApi.PageSize, page.Stages.Count);
        Assert.Equal("c-0", page.Stages[0].Id);
        // A null author is shown as empty text and a negative like count as 0, while the cursor is
        // kept untouched.
        Assert.Equal(("", 0, "abc"), (page.Stages[0].Author, page.Stages[0].Likes, page.Next));

        // An unknown sort asks for the newest; the cursor goes back as it came.
        page = null;
        // The sort is matched against known names and not copied into the address, so "&x=1" never
        // becomes a parameter. The cursor is escaped, a space becoming %20. The server answers
        // this request with 404, which still delivers a page and ends the wait.
        _api.List("hacked&x=1", "a b", p => page = p);
        Pump(() => page != null);
        Assert.Contains(server.Asked, r => r.Path == "/stages?sort=new&limit=12&cursor=a%20b");
    }

    /// <summary>
    /// An answer that is no JSON is an error even with status 200. A refusal shows the server's own
    /// text when its body has one, and otherwise the bare status number.
    /// </summary>
    [Theory]
    [InlineData(200, "not json", "Bad answer from the server")]
    [InlineData(429, "{\"error\":\"You can publish 5 stages a day\",\"code\":\"publish-limit\"}", "You can publish 5 stages a day")]
    [InlineData(500, "oops", "Server error 500")]
    public void EveryFailureEndsInOneTextToShow(int status, string answer, string shown)
    {
        using LoopbackServer server = Server((_, _) => (status, answer));
        Backend.Reset(Config(server.Url, server.Url));
        CommunityApi.Verdict? verdict = null;
        CommunityApi.Page? page = null;
        _api.Publish("{}", null, v => verdict = v);
        _api.List("new", null, p => page = p);
        Pump(() => verdict != null && page != null);
        // Publish and List must agree on the text, so a failure reads the same wherever the player
        // meets it.
        Assert.Equal((shown, shown), (verdict!.Error, page!.Error));
        Assert.Null(verdict.Stage);
    }

    [Fact]
    public void OfflineEveryCallAnswersAtOnceWithTheOfflineText()
    {
        // With no Pump, a callback that came later would leave the list short, so the count of
        // five also proves that the calls answer before they return.
        var said = new List<string?>();
        _api.Publish("{}", null, v => said.Add(v.Error));
        _api.List("new", null, p => said.Add(p.Error));
        _api.Like("c-1", true, said.Add);
        _api.Report("c-1", said.Add);
        _api.Played("c-1", said.Add);
        Assert.Equal(Enumerable.Repeat<string?>(CommunityApi.OfflineText, 5), said);
    }
}
