/*
 * Drives a live server over HTTP through submissions, profiles, play logs, boards, friends,
 * champions, restart and account deletion, and checks both the answers and what the store keeps. A
 * subclass supplies the host, so the same expectations hold for either store. Tests start their
 * own server and take ready-made runs from RunBook, whose ladder goes from the highest score down;
 * many expected ranks rest on that order. Time moves when a test sets server.Clock, which is how
 * days, weeks and months end here. A refused run is still a 200 answer with accepted false and a
 * reason, while a malformed request gets a 400.
 */
using System.Text.Json;
using Lumorin.Core;
using Lumorin.Server.Boards;
using Lumorin.Server.Players;
using Lumorin.Server.Tests.Infra;

namespace Lumorin.Server.Tests;

/// <summary>The behaviour both stores must share, run once on SQLite and once on PostgreSQL with Redis.</summary>
public abstract class ContractTests
{
    /// <summary>
    /// The one thing a subclass has to supply. Exact ranks and totals are asserted throughout, so
    /// StartAsync must hand out a server whose store is empty, or runs left by another test would
    /// shift them.
    /// </summary>
    protected abstract ServerHost Host { get; }

    /// <summary>
    /// The names pick an arm of the switch in the test below. "valid" and "garbage" have no arm
    /// there: the first is sent untouched, the second swaps the text after the switch. A new name
    /// without an arm would be treated as a valid run.
    /// </summary>
    public static TheoryData<string> SubmissionCases => new()
    {
        "valid", "claimed+1", "claimed-1", "wrong hash", "unknown stage", "continues", "garbage", "too fast", "too exact",
        "unknown character", "unknown pet",
    };

    [Theory]
    [MemberData(nameof(SubmissionCases))]
    public async Task SubmissionsAreVerifiedByTheCore(string name)
    {
        await using LiveServer server = await Host.StartAsync();
        RunBook.Run run = RunBook.Ladder[0];
        Replay replay = run.ToReplay(run.Score);
        // Stays null when the run should be accepted; the assertions at the end branch on it.
        string? expected = null;
        switch (name)
        {
            case "claimed+1":
                replay.ClaimedScore = run.Score + 1;
                expected = "claimed score " + (run.Score + 1) + " but the run scores " + run.Score;
                break;
            case "claimed-1":
                replay.ClaimedScore = run.Score - 1;
                expected = "claimed score " + (run.Score - 1) + " but the run scores " + run.Score;
                break;
            case "wrong hash":
                // Changing the hash by one is enough, since the server compares it with the hash
                // of its own copy of the stage.
                replay.StageHash++;
                expected = "stage layout changed since this run";
                break;
            case "unknown stage":
                replay.StageId = "no-such-stage";
                expected = SubmitCheck.UnknownStage;
                break;
            case "unknown character":
                replay.Character = "nobody";
                expected = SubmitCheck.UnknownCharacter;
                break;
            case "unknown pet":
                replay.Pet = "nobody";
                expected = SubmitCheck.UnknownPet;
                break;
            case "continues":
                replay.Deaths = 1;
                expected = SubmitCheck.Continues;
                break;
            case "too fast":
                // Gives the ticks 1, 3, 5 up to 799. No two are consecutive, so they are 400
                // separate presses within 800 ticks, about 3.3 seconds at 240 ticks a second, or
                // some 120 presses a second.
                replay.SetInput(Enumerable.Range(0, 400).Select(i => 1 + i * 2));
                expected = SubmitCheck.TooFast;
                break;
            case "too exact":
                // The solver's all-Perfect clear of a built-in stage: 21 take-offs at one offset.
                var stage = new Level(StageFile.Parse(TestStages.BuiltIn("01-first-steps.json")));
                // The replay is built anew because the solver's route belongs to another stage.
                // Its hash is that stage's and its claimed score comes from ReplayCheck itself, so
                // the earlier reasons cannot apply and the exact timing is what gets it refused.
                replay = new Replay { StageId = stage.Def.Id!, StageHash = Replay.LevelHash(stage.Def) };
                replay.SetInput(Solver.Solve(stage, true, 0, false).Route);
                replay.ClaimedScore = ReplayCheck.Run(stage, replay).Score;
                expected = SubmitCheck.TooExact;
                break;
        }
        string text = name == "garbage" ? "hello, server" : replay.Encode();
        Answer a = await server.SubmitAsync("p-" + name.Replace(' ', '-'), text, "kr");
        // Holds for refused runs too: the verdict is in the body, not in the status.
        Assert.Equal(200, a.Status);
        if (name == "garbage")
            expected = "not a Lumorin replay";
        if (expected is null)
        {
            Assert.True(a["accepted"].GetBoolean(), a.Text);
            Assert.True(a["newBest"].GetBoolean());
            Assert.Equal(run.Score, a["score"].GetInt32());
            // The store starts empty, so an accepted run is first on the weekly, monthly and
            // overall counts alike.
            Assert.Equal(1, a["weekly"].GetProperty("rank").GetInt64());
            Assert.Equal(1, a["monthly"].GetProperty("rank").GetInt64());
            Assert.Equal(1, a["rank"].GetInt64());
        }
        else
        {
            Assert.False(a["accepted"].GetBoolean());
            Assert.Equal(expected, a["reason"].GetString());
            // The refusal must also be stored, once, under the player who sent it. The id is built
            // from the case name the same way as in the submission above, with spaces turned into
            // dashes.
            Assert.Equal(1, await server.Store.RefusalCountAsync("p-" + name.Replace(' ', '-')));
        }
    }

    /// <summary>
    /// Rows give a reason shown when the test fails, the request body and the error expected. The
    /// avatar rows show that a pet's name is no avatar and that case matters, unlike the country,
    /// which the test sends as DE and reads back as de.
    /// </summary>
    public static TheoryData<string, string, string> BadProfiles => new()
    {
        { "a country without a flag", "{\"country\":\"zz\"}", ProfileRules.BadCountry },
        { "a code of three letters", "{\"country\":\"kor\"}", ProfileRules.BadCountry },
        { "an avatar no character has", "{\"avatar\":\"nobody\"}", ProfileRules.BadAvatar },
        { "a pet as the avatar", "{\"avatar\":\"chirp\"}", ProfileRules.BadAvatar },
        { "an avatar in the wrong case", "{\"avatar\":\"Bix\"}", ProfileRules.BadAvatar },
    };

    [Theory]
    [MemberData(nameof(BadProfiles))]
    public async Task AProfileHoldsOnlyTheGamesCountriesAndCharacters(string why, string body, string error)
    {
        await using LiveServer server = await Host.StartAsync();
        // A good profile goes in first, so that the refused request has something it could wrongly
        // overwrite.
        Assert.Equal(200, (await server.PostAsync("/profile", new { country = "DE", avatar = "twinkit" }, "picky")).Status);

        Answer refused = await server.PostAsync("/profile", body, "picky");
        Assert.True(refused.Status == 400, why + ": " + refused.Text);
        Assert.Equal(error, refused.Error);
        Answer kept = await server.GetAsync("/profile", "picky");
        // Both fields are compared, because a refusal must leave the whole profile as it was and
        // not just the field that was wrong.
        Assert.Equal(("de", "twinkit"), (kept["country"].GetString(), kept["avatar"].GetString()));
        // A player who has not picked a country yet has none, as a new player starts.
        Assert.Equal("", (await server.PostAsync("/profile", new { country = "" }, "picky"))["country"].GetString());
    }

    /// <summary>
    /// The rows go from text that is not JSON, through JSON of the wrong shape, to a well-shaped
    /// batch that is too long at 51 records. They share one error message, so the first column is
    /// what tells a failing row apart.
    /// </summary>
    public static TheoryData<string, string> BadPlayLogs => new()
    {
        { "not JSON", "plays" },
        { "an array", "[{\"stage\":\"t-board\"}]" },
        { "an object of something else", "{\"id\":\"ABCDEFGH\",\"kind\":\"report\"}" },
        { "no records", "{\"plays\":[]}" },
        { "records that are not objects", "{\"plays\":[1,2]}" },
        { "a record without its stage", "{\"plays\":[{\"cleared\":true}]}" },
        { "a field of the wrong kind", "{\"plays\":[{\"stage\":\"t-board\",\"cleared\":\"yes\"}]}" },
        { "more records than the game keeps", "{\"plays\":[" + string.Join(",", Enumerable.Repeat("{\"stage\":\"t-board\"}", 51)) + "]}" },
    };

    [Theory]
    [MemberData(nameof(BadPlayLogs))]
    public async Task APlayLogIsKeptOnlyAsTheGamesBatchOfRecords(string why, string body)
    {
        await using LiveServer server = await Host.StartAsync();
        Answer refused = await server.PostAsync("/plays", body, "logger");
        Assert.True(refused.Status == 400, why + ": " + refused.Text);
        Assert.Equal("The play log could not be read", refused.Error);
        // Checked before the good batch goes in: a refused body must not reach the store at all.
        Assert.Empty(await server.Store.RecentTelemetryAsync(true, 10));

        // A stage file may lack an id: its record still names it, with an empty text.
        string batch = "{\"plays\":[{\"stage\":\"t-board\",\"cleared\":true,\"pct\":100,\"sec\":61.5,\"fps\":59.9,\"p95Ms\":17,\"platform\":\"other\"},{\"stage\":\"\"}]}";
        Assert.Equal(200, (await server.PostAsync("/plays", batch, "logger")).Status);
        // The stored text equals the sent text character for character, so the batch is kept as it
        // came and not written out again from parsed records.
        Assert.Equal([batch], await server.Store.RecentTelemetryAsync(true, 10));
    }

    [Fact]
    public async Task ARefusalWithTheGamesTrailSaysWhereTheServersRunLeavesOneAlteredPress()
    {
        await using LiveServer server = await Host.StartAsync();
        var level = new Level(TestStages.Board);
        RunBook.Run played = RunBook.Ladder[0];
        // The trail is taken from the run as really played. The query below tries the first three
        // presses with six shifts, 18 candidates at most, and stops at the first that still wins
        // with a different score; First throws if none does.
        SyncTrail trail = SyncTrail.Of(level, played.ToReplay(played.Score));
        // The game ran one set of presses, but its replay holds one press a few ticks off: the first
        // such change that still clears, with another score.
        (int moved, Replay sent) = (from press in Enumerable.Range(0, 3)
                                    from delta in (int[])[2, -2, 3, -3, 4, -4]
                                    let shifted = ShiftPress(played.Ticks, press, delta)
                                    let replay = new RunBook.Run { Ticks = shifted.Ticks }.ToReplay(played.Score)
                                    let check = ReplayCheck.Run(level, replay)
                                    where check.Won && check.Score != played.Score
                                    select (Math.Min(shifted.Start, shifted.Start + delta), replay)).First();

        // The altered replay still claims the played run's score, which its own presses do not
        // reach, so it is refused and the trail is compared to find where the two runs part.
        Answer a = await server.PostAsync("/submit", new { replay = sent.Encode(), submissionId = "trail-1", trail = trail.Encode() }, "trailer");
        Assert.False(a["accepted"].GetBoolean(), a.Text);
        JsonElement parting = a["parting"];
        // Trail samples are 240 ticks apart, so a difference shows at the next whole second. A
        // press moved at tick 500 gives 500 / 240 = 2.08, reported as 3.
        double seconds = parting.GetProperty("seconds").GetDouble();
        // The first whole second after the moved press, where the trail first disagrees.
        Assert.Equal(Math.Ceiling(moved / 240.0), seconds);
        int tile = parting.GetProperty("tile").GetInt32();
        // XAt gives a fixed-point position for a tick; floor division by Fx.One turns it into a
        // whole tile, rounding down even below zero.
        Assert.Equal(Fx.FloorDiv(level.XAt((int)(seconds * 240)), Fx.One), tile);
        string field = parting.GetProperty("field").GetString()!;
        // Which field differs first depends on the press that the search picked, so the test
        // accepts any name in this list and then requires the same one in the text.
        Assert.Contains(field, (string[])["Y", "Vy", "Grounded", "Coyote", "Held", "PressTick", "UsedRings", "Dead", "Won"]);
        Assert.Equal($"the server's run leaves yours at {seconds:0.0} s, tile {tile}: {field} differs", parting.GetProperty("text").GetString());

        // Stored with the refusal: the same submission id is answered the same parting.
        Answer again = await server.PostAsync("/submit", new { replay = sent.Encode(), submissionId = "trail-1", trail = trail.Encode() }, "trailer");
        // Comparing the whole text covers the parting along with the reason.
        Assert.Equal(a.Text, again.Text);

        // A trail that agrees (only the claimed score was edited), one that is junk and one longer
        // than the run leave the refusal without a parting; a clear with a trail is accepted as ever.
        string longer = new SyncTrail { FinishTick = ReplayCheck.TickLimit(level) + 240, Samples = [.. new uint[ReplayCheck.TickLimit(level) / 240 + 1]] }.Encode();
        // These requests carry no submission id, so they are judged one by one and not answered
        // from an earlier reply. The claim is one point too high, which makes the refusal certain
        // whatever the trail says.
        foreach (string other in (string[])[trail.Encode(), "LT1.junk", longer])
        {
            Answer plain = await server.PostAsync("/submit", new { replay = played.ToReplay(played.Score + 1).Encode(), trail = other }, "trailer");
            Assert.False(plain["accepted"].GetBoolean());
            Assert.Equal(JsonValueKind.Null, plain["parting"].ValueKind);
        }
        Answer clear = await server.PostAsync("/submit", new { replay = played.Text, trail = trail.Encode() }, "trailer");
        Assert.True(clear["accepted"].GetBoolean(), clear.Text);
    }

    /// <summary>Held ticks with press <paramref name="index"/> (a run of consecutive ticks) moved by <paramref name="by"/>; answers where it began.</summary>
    private static (int Start, List<int> Ticks) ShiftPress(List<int> held, int index, int by)
    {
        // The copy is what gets changed. Press boundaries are read from the untouched list,
        // because shifted ticks would make a press seem to end or begin in the wrong place.
        var ticks = new List<int>(held);
        int press = -1, start = 0;
        for (int i = 0; i < ticks.Count; i++)
        {
            // A tick that does not follow the one before it starts a new press. With ticks 10, 11,
            // 12, 30, 31, index 1 and a shift of 2, press 1 starts at 30 and the result is 10, 11,
            // 12, 32, 33.
            if (i == 0 || held[i - 1] != held[i] - 1)
            {
                press++;
                if (press == index)
                    start = held[i];
            }
            if (press == index)
                ticks[i] += by;
        }
        // An index past the last press leaves the ticks unchanged and the start at 0. The search
        // above drops that candidate, since its score is the same as the played one.
        return (start, ticks);
    }

    [Fact]
    public async Task RefusalsAreKeptAsShortSummariesUpToADailyCapPerPlayer()
    {
        await using LiveServer server = await Host.StartAsync(o => o.RefusalsPerDay = 3);
        // Near the submission body limit each, and refused as not a replay.
        string junk = "LR1." + new string('A', 240_000);
        for (int i = 0; i < 5; i++)
        {
            Answer a = await server.SubmitAsync("junk-sender", junk + i);
            Assert.False(a["accepted"].GetBoolean());
        }
        Assert.Equal(3, await server.Store.RefusalCountAsync("junk-sender"));
        // Three refusals may take 1,200 characters between them, where a single text sent is over
        // 240,000. The lower bound of 1 shows that something was kept.
        Assert.InRange(await server.Store.RefusalCharsAsync("junk-sender"), 1, 3 * 400);

        server.Clock.Now += TimeSpan.FromDays(1);
        Assert.False((await server.SubmitAsync("junk-sender", junk))["accepted"].GetBoolean());
        // The cap counts per day while older refusals stay: three from yesterday and one from
        // today make four.
        Assert.Equal(4, await server.Store.RefusalCountAsync("junk-sender"));
    }

    [Fact]
    public async Task TheSameInputsFromASecondAccountAreRefused()
    {
        await using LiveServer server = await Host.StartAsync();
        RunBook.Run run = RunBook.Ladder[1];
        Assert.True((await server.SubmitAsync("owner", run.Text, "kr"))["accepted"].GetBoolean());

        Answer copy = await server.SubmitAsync("copier", run.Text, "kr");
        Assert.Equal(SubmitCheck.TakenRun, copy["reason"].GetString());
        // Character and play time are no part of what makes a run the same, so changing them does
        // not turn a copied run into a new one.
        Replay edited = run.ToReplay(run.Score);
        edited.PlayedAt = 12345;
        edited.Character = "moppo";
        Assert.Equal(SubmitCheck.TakenRun, (await server.SubmitAsync("copier", edited.Encode()))["reason"].GetString());
        // Each press held two ticks longer launches on the same ticks: the same run.
        Replay longer = run.ToReplay(run.Score);
        // Moves the end of each press and leaves its start alone.
        for (int i = 0; i < longer.Ends.Count; i++)
            longer.Ends[i] += 2;
        Assert.Equal(SubmitCheck.TakenRun, (await server.SubmitAsync("copier", longer.Encode()))["reason"].GetString());

        // Inputs belong to the player, not to one submission: the owner may send them again and be
        // accepted, but it is no new best.
        Answer again = await server.SubmitAsync("owner", run.Text);
        Assert.True(again["accepted"].GetBoolean());
        Assert.False(again["newBest"].GetBoolean());
    }

    [Fact]
    public async Task ARepeatedSubmissionIdIsAnsweredTheFirstAnswerAndStoresNothing()
    {
        await using LiveServer server = await Host.StartAsync();
        RunBook.Run run = RunBook.Ladder[3];
        // Gives the player a lower best first, so the run sent next improves on it. Judging that
        // run a second time would no longer call it a new best, so equal answers show that the
        // first one was kept.
        await server.SubmitAsync("retrier", RunBook.Ladder[5].Text, "kr");
        Answer first = await server.PostAsync("/submit", new { replay = run.Text, submissionId = "sub-1" }, "retrier");
        Assert.True(first["accepted"].GetBoolean(), first.Text);
        int rows = await server.Store.RowsOfAsync("retrier");
        Answer again = await server.PostAsync("/submit", new { replay = run.Text, submissionId = "sub-1" }, "retrier");
        Assert.Equal(first.Text, again.Text);
        // An unchanged row count shows that the repeat wrote nothing, which the equal answer alone
        // would not prove.
        Assert.Equal(rows, await server.Store.RowsOfAsync("retrier"));

        // A refusal is answered again as well, and kept for review once.
        Answer refused = await server.PostAsync("/submit", new { replay = "junk", submissionId = "sub-2" }, "retrier");
        Answer refusedAgain = await server.PostAsync("/submit", new { replay = "junk", submissionId = "sub-2" }, "retrier");
        Assert.False(refused["accepted"].GetBoolean());
        Assert.Equal(refused.Text, refusedAgain.Text);
        Assert.Equal(1, await server.Store.RefusalCountAsync("retrier"));

        // Ids are the player's own: another player's "sub-1" is a submission of its own.
        Assert.Equal(SubmitCheck.TakenRun, (await server.PostAsync("/submit", new { replay = run.Text, submissionId = "sub-1" }, "other"))["reason"].GetString());
        // An id of 65 characters, or one with a space, makes the request itself bad: it gets a 400
        // before any verdict on the run.
        Assert.Equal(400, (await server.PostAsync("/submit", new { replay = run.Text, submissionId = new string('x', 65) }, "retrier")).Status);
        Assert.Equal(400, (await server.PostAsync("/submit", new { replay = run.Text, submissionId = "a b" }, "retrier")).Status);
    }

    [Fact]
    public async Task TheSameNewInputsSentAtOnceByTwoPlayersHaveOneOwner()
    {
        await using LiveServer server = await Host.StartAsync();
        List<RunBook.Run> runs = [.. RunBook.All.Skip(10).Take(8)];
        // The inner WhenAll starts both players' requests for a run and the outer one does so for
        // eight runs, so 16 requests are under way together and the two claims on a run can meet.
        Answer[][] pairs = await Task.WhenAll(runs.Select(r => Task.WhenAll(
            server.PostAsync("/submit", new { replay = r.Text }, "racer-a"),
            server.PostAsync("/submit", new { replay = r.Text }, "racer-b"))));
        foreach (Answer[] pair in pairs)
        {
            // Either player may win, so the test counts acceptances and does not name a winner.
            // The loser must get the ordinary reason for a taken run, not a server error from the
            // clash.
            Assert.Equal(1, pair.Count(a => a["accepted"].GetBoolean()));
            Assert.Equal(SubmitCheck.TakenRun, pair.Single(a => !a["accepted"].GetBoolean())["reason"].GetString());
        }
    }

    [Fact]
    public async Task BoardsRankByScoreThenTheEarlierRun()
    {
        await using LiveServer server = await Host.StartAsync();
        (RunBook.Run tieA, RunBook.Run tieB) = RunBook.Tie;
        // Runs with the tied score are left out of the ladder, so exactly two rows on the board
        // share a score.
        List<RunBook.Run> ladder = [.. RunBook.Ladder.Where(r => r.Score != tieA.Score).Take(5)];
        // Submitted out of order; the board must not care.
        foreach (int i in new[] { 3, 0, 4, 1, 2 })
            Assert.True((await server.SubmitAsync("p" + i, ladder[i].Text, "kr", "Runner" + i))["accepted"].GetBoolean());
        Assert.True((await server.SubmitAsync("tie-first", tieA.Text, "kr"))["accepted"].GetBoolean());
        // The clock moves between the two equal scores, so that one run is plainly the earlier.
        server.Clock.Now += TimeSpan.FromSeconds(1);
        Assert.True((await server.SubmitAsync("tie-second", tieB.Text, "kr"))["accepted"].GetBoolean());

        Answer top = await server.GetAsync("/top?stage=t-board&period=weekly&limit=100", "p0");
        // OrderByDescending is stable, and tie-first is appended before tie-second, so equal
        // scores keep the order the board should show. The check on tieFirst below confirms that
        // the two rows really are neighbours.
        var expected = ladder.Select((r, i) => ("p" + i, r.Score)).Append(("tie-first", tieA.Score)).Append(("tie-second", tieB.Score))
            .OrderByDescending(x => x.Score).ToList();
        int tieFirst = expected.FindIndex(x => x.Item1 == "tie-first");
        Assert.Equal("tie-second", expected[tieFirst + 1].Item1);
        JsonElement[] entries = [.. top["entries"].EnumerateArray()];
        Assert.Equal(expected.Select(x => x.Item1), entries.Select(e => e.GetProperty("uid").GetString()));
        // Five ladder runs and two tied ones make ranks 1 to 7 without a gap or a repeat: equal
        // scores do not share a rank.
        Assert.Equal(Enumerable.Range(1, 7).Select(i => (long)i), entries.Select(e => e.GetProperty("rank").GetInt64()));
        Assert.Equal(7, top["total"].GetInt64());
        Assert.True(entries.Single(e => e.GetProperty("isMe").GetBoolean()).GetProperty("uid").GetString() == "p0");
        Assert.Equal("Runner0", entries[0].GetProperty("nickname").GetString());

        // A short page still carries the caller's own row with its true rank.
        string last = expected[^1].Item1;
        Answer page = await server.GetAsync("/top?stage=t-board&period=monthly&limit=2", last);
        Assert.Equal(2, page["entries"].GetArrayLength());
        // The caller is last on the board, so with a limit of 2 its row is not on the page and has
        // to come from "me".
        Assert.Equal(7, page["me"].GetProperty("rank").GetInt64());
        Assert.Equal(7, page["total"].GetInt64());

        // A worse run leaves the best and the place alone.
        Answer worse = await server.SubmitAsync("p0", ladder[4].ToReplay(ladder[4].Score).Encode());
        // This run belongs to p4, so it is refused as taken before its score matters. Testing a
        // worse run takes one that nobody has sent yet.
        Assert.Equal(SubmitCheck.TakenRun, worse["reason"].GetString());
        // Looks for a run below p0's best that is neither in the ladder nor one of the tied pair,
        // because those have owners by now.
        RunBook.Run lower = RunBook.All.First(r => r.Score < ladder[0].Score && !ladder.Contains(r) && r != tieA && r != tieB);
        Answer lowerAnswer = await server.SubmitAsync("p0", lower.Text);
        Assert.False(lowerAnswer["newBest"].GetBoolean());
        Assert.Equal(ladder[0].Score, lowerAnswer["monthly"].GetProperty("best").GetInt32());
        Assert.Equal(1, lowerAnswer["rank"].GetInt64());

        // The run behind a row is served for ghosts.
        Answer ghost = await server.GetAsync("/run?id=" + entries[0].GetProperty("runId").GetString());
        Assert.Equal(ladder[0].Text, ghost["replay"].GetString());
        Assert.Equal(404, (await server.GetAsync("/run?id=999999")).Status);
    }

    [Fact]
    public async Task CountryFriendsAndCountriesViews()
    {
        await using LiveServer server = await Host.StartAsync();
        List<RunBook.Run> ladder = [.. RunBook.Ladder.Take(5)];
        string[] countries = ["kr", "us", "kr", "us", "kr"];
        for (int i = 0; i < 5; i++)
            await server.SubmitAsync("c" + i, ladder[i].Text, countries[i]);

        // Ranks on a country board count within the country: c1 and c3 are second and fourth in
        // the world but first and second here.
        Answer us = await server.GetAsync("/top?stage=t-board&period=weekly&limit=10&country=us", "c1");
        Assert.Equal(["c1", "c3"], us["entries"].EnumerateArray().Select(e => e.GetProperty("uid").GetString()));
        Assert.Equal([1L, 2L], us["entries"].EnumerateArray().Select(e => e.GetProperty("rank").GetInt64()));
        Assert.Equal(2, us["total"].GetInt64());

        Answer avg = await server.GetAsync("/countries?stage=t-board&period=weekly");
        JsonElement[] rows = [.. avg["countries"].EnumerateArray()];
        // The sum is divided by ten however few players there are, so empty places count as zero.
        // Three scores adding up to 3,000 give 300, not 1,000.
        int kr = (ladder[0].Score + ladder[2].Score + ladder[4].Score) / 10, usAvg = (ladder[1].Score + ladder[3].Score) / 10;
        Assert.Equal(new[] { ("kr", kr, 3), ("us", usAvg, 2) }.OrderByDescending(x => x.Item2),
            rows.Select(r => (r.GetProperty("country").GetString()!, r.GetProperty("topTenAverage").GetInt32(), r.GetProperty("players").GetInt32())));
        Assert.Equal(1, rows[0].GetProperty("rank").GetInt32());

        string code = (await server.GetAsync("/friends", "c3"))["code"].GetString()!;
        // Sends the code as a person might type it, with its first three letters in lower case and
        // a dash after them. A code ABCDEF would go out as abc-DEF and must still be found.
        Answer added = await server.PostAsync("/friends/add", new { code = code.ToLowerInvariant()[..3] + "-" + code[3..] }, "c0");
        Assert.True(added["added"].GetBoolean(), added.Text);
        Assert.True((await server.PostAsync("/friends/add", new { code }, "c0"))["already"].GetBoolean());
        Assert.Equal("That's your own code", (await server.PostAsync("/friends/add", new { code }, "c3")).Error);
        Answer friends = await server.GetAsync("/friends/top?stage=t-board&period=weekly", "c0");
        Assert.Equal(["c0", "c3"], friends["entries"].EnumerateArray().Select(e => e.GetProperty("uid").GetString()));
        // The board lists the caller as well, so it has two entries while the count of friends is
        // one.
        Assert.Equal(1, friends["friends"].GetInt32());
        Assert.Equal(1, friends["me"].GetProperty("rank").GetInt64());

        // Moving country moves the player's bests to that country's boards.
        await server.PostAsync("/profile", new { country = "us" }, "c0");
        Answer moved = await server.GetAsync("/top?stage=t-board&period=weekly&limit=10&country=us", "c0");
        // c0 scored as a kr player and submits nothing after the move, yet leads the us board, so
        // its stored bests moved with it.
        Assert.Equal(["c0", "c1", "c3"], moved["entries"].EnumerateArray().Select(e => e.GetProperty("uid").GetString()));
        Assert.Empty((await server.PostAsync("/friends/remove", new { uid = "c3" }, "c0")).Json.EnumerateObject());
        Assert.Equal(0, (await server.GetAsync("/friends/top?stage=t-board&period=weekly", "c0"))["friends"].GetInt32());
    }

    [Fact]
    public async Task ChampionsAreTheWinnersOfTheEndedPeriod()
    {
        await using LiveServer server = await Host.StartAsync();
        await server.SubmitAsync("champ", RunBook.Ladder[0].Text, "jp", "Champ");
        await server.SubmitAsync("second", RunBook.Ladder[1].Text, "kr");
        // The week is still running, so it has a leader but no champion.
        Assert.False((await server.GetAsync("/champion?stage=t-board&period=weekly"))["found"].GetBoolean());

        // Ends the week of 21 December but not the month. That is why the weekly champion is
        // found, the monthly one is not, and the new week's board starts empty.
        server.Clock.Now = new DateTimeOffset(2026, 12, 28, 0, 0, 0, TimeSpan.Zero); // the next Monday
        Answer week = await server.GetAsync("/champion?stage=t-board&period=weekly");
        Assert.True(week["found"].GetBoolean(), week.Text);
        Assert.Equal("Champ", week["nickname"].GetString());
        Assert.Equal("jp", week["country"].GetString());
        Assert.Equal("Week of Dec 21", week["periodName"].GetString());
        Assert.Equal(RunBook.Ladder[0].Score, week["score"].GetInt32());
        Assert.False((await server.GetAsync("/champion?stage=t-board&period=monthly"))["found"].GetBoolean());
        Assert.Equal(0, (await server.GetAsync("/top?stage=t-board&period=weekly&limit=5", "champ"))["total"].GetInt64());

        server.Clock.Now = new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);
        Answer month = await server.GetAsync("/champion?stage=t-board&period=monthly");
        Assert.Equal("December 2026", month["periodName"].GetString());
        Assert.Equal("Champ", month["nickname"].GetString());
        // One crown for the week and one for December, both won with the same run.
        Assert.Equal(2, (await server.GetAsync("/profile", "champ"))["crowns"].GetInt32());
        Assert.Equal(0, (await server.GetAsync("/profile", "second"))["crowns"].GetInt32());
    }

    [Fact]
    public async Task RanksSurviveARestart()
    {
        // Declared outside the block, so the second server can open the same data after the first
        // one has been disposed.
        ServerOptions options;
        RunBook.Run a = RunBook.Ladder[2], b = RunBook.Ladder[0];
        await using (LiveServer first = await Host.StartAsync())
        {
            options = first.Options;
            await first.SubmitAsync("r1", a.Text, "kr");
            await first.SubmitAsync("r2", b.Text, "us");
        }
        // Runs between the two servers, so that the second has to work its ranks out from the
        // stored runs. The world and country boards are both read, since both must come back.
        await Host.ForgetRanksAsync(options);
        await using LiveServer second = await LiveServer.StartAsync(options);
        Answer top = await second.GetAsync("/top?stage=t-board&period=weekly&limit=10&country=us", "r1");
        Assert.Equal(["r2"], top["entries"].EnumerateArray().Select(e => e.GetProperty("uid").GetString()));
        Answer world = await second.GetAsync("/top?stage=t-board&period=weekly&limit=10", "r1");
        Assert.Equal(["r2", "r1"], world["entries"].EnumerateArray().Select(e => e.GetProperty("uid").GetString()));
        Assert.Equal(2, world["me"].GetProperty("rank").GetInt64());
    }

    [Fact]
    public async Task AccountDeletionLeavesNothingOfThePlayer()
    {
        await using LiveServer server = await Host.StartAsync();
        // The requests from here on leave many kinds of data behind: a run, a refusal, a photo, a
        // friendship, a report made by someone else, diagnostics, plays and a ping. A feature that
        // stores something new about a player should be added to this list.
        await server.SubmitAsync("leaver", RunBook.Ladder[0].Text, "kr");
        await server.SubmitAsync("leaver", "junk");
        await server.SubmitAsync("stayer", RunBook.Ladder[1].Text, "kr");
        Answer photo = await server.SendAsync(HttpMethod.Post, "/profile/photo?video=1",
            new ByteArrayContent(TestPhotos.Jpeg(300, 300)), server.Token("leaver"));
        Assert.Equal(200, photo.Status);
        // The photo path, and the run id further down, are noted while the account exists, because
        // they cannot be looked up once it is gone.
        string photoPath = photo["photoUrl"].GetString()!;
        string code = (await server.GetAsync("/friends", "stayer"))["code"].GetString()!;
        await server.PostAsync("/friends/add", new { code }, "leaver");
        await server.PostAsync("/photo/report", new { uid = "leaver" }, "stayer");
        await server.PostAsync("/diag", new { id = "ABCDEFGH", kind = "report" }, "leaver");
        await server.PostAsync("/plays", new { plays = new[] { new { stage = "t-board" } } }, "leaver");
        await server.PostAsync("/ping", new { platform = "other" }, "leaver");
        string runId = (await server.GetAsync("/top?stage=t-board&period=weekly&limit=1", "stayer"))["entries"][0].GetProperty("runId").GetString()!;
        // Makes sure there was something to delete; without it, the zero after the deletion could
        // pass on an empty store.
        Assert.True(await server.Store.RowsOfAsync("leaver") > 5);

        Assert.Equal(200, (await server.PostAsync("/account/delete", new { }, "leaver")).Status);

        Assert.Equal(0, await server.Store.RowsOfAsync("leaver"));
        Assert.Equal(404, (await server.GetAsync(photoPath)).Status);
        string photos = Path.Combine(server.Options.DataDir, "photos");
        // The file must be gone from disk, not just its address. A directory that does not exist
        // counts as empty.
        Assert.Empty(Directory.Exists(photos) ? Directory.GetFiles(photos) : []);
        Assert.Equal(404, (await server.GetAsync("/run?id=" + runId)).Status);
        Answer top = await server.GetAsync("/top?stage=t-board&period=weekly&limit=10", "stayer");
        Assert.Equal(["stayer"], top["entries"].EnumerateArray().Select(e => e.GetProperty("uid").GetString()));
        Assert.Equal(1, (await server.GetAsync("/top?stage=t-board&period=weekly&limit=10&country=kr", "stayer"))["total"].GetInt64());
        // The friendship was made by the deleted player, so this checks that the other side's list
        // lost it too.
        Assert.Equal(0, (await server.GetAsync("/friends", "stayer"))["friends"].GetArrayLength());
        // The freed inputs may now be sent by someone else.
        Assert.True((await server.SubmitAsync("newcomer", RunBook.Ladder[0].Text, "kr"))["accepted"].GetBoolean());
    }
}
