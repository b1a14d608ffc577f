using System.Text.Json.Nodes;
using Lumorin.Server.Tests.Infra;
using Lumorin.Shared;
using static Lumorin.Shared.BoardWire;
using static Lumorin.Shared.FriendWire;
using static Lumorin.Shared.ProfileWire;

namespace Lumorin.Server.Tests;

/// <summary>
/// The records both sides speak, read back as the game reads them: every answer of a real server
/// reads into its shared record and writes back to the same JSON (no key the record does not
/// hold), and the keys the game's and the server's old copies treated differently read the same.
/// </summary>
public sealed class WireTests
{
    /// <summary>The answer as the game reads it, written again: the same JSON when the record holds every key.</summary>
    private static T RoundTrips<T>(Answer a, int status = 200) where T : class
    {
        Assert.True(a.Status == status, a.Status + ": " + a.Text);
        T read = WireJson.Read<T>(a.Text) ?? throw new InvalidOperationException(typeof(T).Name + " did not read: " + a.Text);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(a.Text), JsonNode.Parse(WireJson.Write(read))),
            typeof(T).Name + " lost or changed keys: " + a.Text + " became " + WireJson.Write(read));
        return read;
    }

    [Fact]
    public async Task EveryAnswerOfTheServerReadsIntoItsSharedRecordWithNothingLost()
    {
        await using LiveServer server = await SqliteHost.It.StartAsync();
        RunBook.Run run = RunBook.Ladder[0];
        SubmitResultJ submitted = RoundTrips<SubmitResultJ>(await server.SubmitAsync("w1", run.Text, "kr", "Wire One"));
        Assert.True(submitted.Accepted);
        Assert.Equal((1L, 1L), (submitted.Weekly!.Rank, submitted.Monthly!.Rank));

        PeriodsJ periods = RoundTrips<PeriodsJ>(await server.GetAsync("/periods"));
        Assert.Contains(TestStages.BoardId, periods.Weekly!.Featured);
        PageJ page = RoundTrips<PageJ>(await server.GetAsync("/top?stage=" + TestStages.BoardId + "&period=weekly&limit=10", "w1"));
        Assert.Equal(("Wire One", true, 1L), (page.Entries.Single().Nickname, page.Me!.IsMe, page.Total));
        RoundTrips<PageJ>(await server.GetAsync("/friends/top?stage=" + TestStages.BoardId + "&period=weekly", "w1"));
        Assert.Equal("kr", RoundTrips<CountriesJ>(await server.GetAsync("/countries?stage=" + TestStages.BoardId + "&period=weekly")).Countries.Single().Country);
        Assert.False(RoundTrips<ChampionJ>(await server.GetAsync("/champion?stage=" + TestStages.BoardId + "&period=weekly")).Found);
        Assert.Equal(run.Text, RoundTrips<RunJ>(await server.GetAsync("/run?id=" + page.Entries[0].RunId)).Replay);

        StateJ me = RoundTrips<StateJ>(await server.GetAsync("/profile", "w1"));
        Assert.Equal(("w1", "Wire One"), (me.Uid, me.Nickname));
        ListJ friends = RoundTrips<ListJ>(await server.GetAsync("/friends", "w1"));
        await server.GetAsync("/profile", "w2");
        string theirs = RoundTrips<ListJ>(await server.GetAsync("/friends", "w2")).Code;
        AddResultJ added = RoundTrips<AddResultJ>(await server.PostAsync("/friends/add", WireJson.Write(new CodeJ { Code = theirs }), "w1"));
        Assert.Equal((true, "w2"), (added.Added, added.Friend!.Uid));
        Assert.Single(RoundTrips<ListJ>(await server.GetAsync("/friends", "w1")).Friends);
        Assert.NotEqual(theirs, friends.Code);

        // A refusal is the shared error record, whatever the endpoint.
        Assert.NotEqual("", RoundTrips<ErrorJ>(await server.PostAsync("/friends/add", WireJson.Write(new CodeJ()), "w1"), 400).Error);
    }

    public static TheoryData<string, Func<object?>, object?> MissingKeys => new()
    {
        // Absent lists read as empty on both sides (the game's copy had them null).
        { "{}", () => WireJson.Read<PeriodJ>("{}")!.Featured.Count + WireJson.Read<PeriodJ>("{}")!.NewStages.Count, 0 },
        { "{}", () => WireJson.Read<PageJ>("{}")!.Entries.Count, 0 },
        { "{}", () => WireJson.Read<EntryJ>("{}")!.Outfit.Length, 0 },
        { "{}", () => WireJson.Read<CountriesJ>("{}")!.Countries.Count, 0 },
        { "{}", () => WireJson.Read<ListJ>("{}")!.Friends.Count, 0 },
        // Ranks and totals past an int (the game's copy read them as ints).
        { "rank", () => WireJson.Read<EntryJ>("""{"rank": 3000000000}""")!.Rank, 3_000_000_000L },
        { "total", () => WireJson.Read<PageJ>("""{"total": 3000000000}""")!.Total, 3_000_000_000L },
        { "board rank", () => WireJson.Read<SubmitResultJ>("""{"weekly": {"rank": 3000000000}}""")!.Weekly!.Rank, 3_000_000_000L },
        // A request that names no replay, code or uid is told apart from an empty one.
        { "no replay", () => WireJson.Read<SubmitJ>("{}")!.Replay, null },
        { "no submission id", () => WireJson.Read<SubmitJ>("""{"replay": "r"}""")!.SubmissionId, null },
        { "no trail (an older game)", () => WireJson.Read<SubmitJ>("""{"replay": "r"}""")!.Trail, null },
        { "no parting", () => WireJson.Read<SubmitResultJ>("""{"accepted": false}""")!.Parting, null },
        { "no code", () => WireJson.Read<CodeJ>("{}")!.Code, null },
        { "no uid", () => WireJson.Read<FriendWire.UidJ>("{}")!.Uid, null },
        // A profile change leaves out what it does not change.
        { "profile", () => WireJson.Read<ProfileJ>("""{"nickname": "Ada"}""")!.Avatar, null },
        // Numbers may come as strings, keys in any case, and a broken text reads as nothing.
        { "string number", () => WireJson.Read<EntryJ>("""{"Score": "120"}""")!.Score, 120 },
        { "broken", () => WireJson.Read<PageJ>("""{"entries": [""") is null, true },
    };

    [Theory]
    [MemberData(nameof(MissingKeys))]
    public void KeysTheTwoCopiesReadDifferentlyReadOneWayNow(string what, Func<object?> read, object? expected)
    {
        Assert.True(Equals(expected, read()), what + ": read " + read() + ", expected " + expected);
    }
}
