/*
 * Plays two players one after the other in a single process against one LiveBackend. Player builds
 * a harness with the server's config and reset online state, and Done clears the static state
 * again before the next player begins. Only the replay, the first player's name and the friend
 * code pass from one to the other, while a third account is made over plain HTTP without a game.
 * Waiting goes through Until, which keeps running frames so that the game can take in the server's
 * answers.
 */
using Lumorin.Shared;
using System.Net.Http.Headers;
using System.Text.Json;
using Lumorin.Core;
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Lang;
using Lumorin.Online;
using Lumorin.Ui;

namespace Lumorin.Tests.Online;

/// <summary>
/// Two players of the real game against the game's server: the first clears a stage and reads its
/// own code, the second opens the first one's invite link, becomes its friend and sees its clear
/// on the friends board; then the friends screen's list, remove and field as the second player.
/// </summary>
[Collection("Game")]
public sealed class FriendsEndToEndTests(LiveBackend backend) : IClassFixture<LiveBackend>
{
    private const string StageFileName = "02-neon-alley.json";

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds passes at once.
    /// The limit of 20 s is real time, while dt is game time per frame: 1/30 moves a run twice as
    /// far per frame as the default, and the short sleep leaves the server time to answer.
    /// </summary>
    private static void Until(GameHarness h, Func<bool> done, string what, float dt = 1 / 60f)
    {
        DateTime give = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < give, "in time: " + what);
            h.Frame(dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The caller disposes the harness and must call Done when finished, since the online state
    /// belongs to the process and not to the harness.
    /// </summary>
    private GameHarness Player(string stageText)
    {
        string config = JsonSerializer.Serialize(new
        {
            apiKey = "test-api-key",
            apiUrl = backend.ApiUrl,
            identityUrl = "http://" + backend.Emulator.Host + "/identitytoolkit.googleapis.com",
            tokenUrl = "http://" + backend.Emulator.Host + "/securetoken.googleapis.com",
        });
        // The config file is written before the resets. The resets keep the second player from
        // going on as the first.
        return GameHarness.FromFiles([(StageFileName, stageText)], () =>
        {
            File.WriteAllText(Path.Combine(Resources.Root, BackendConfig.Resource + ".json"), config);
            Backend.Reset();
            PlayerProfile.Reset();
        });
    }

    private static void Done()
    {
        // Running work is stopped and the runner stepped once with no time passing before the
        // state is reset, so that work does not meet the reset state halfway.
        BackendRunner.It.StopAll();
        BackendRunner.It.Step(0);
        Backend.Reset();
        PlayerProfile.Reset();
        // An invite left pending would otherwise open the friends screen in a later test.
        Invites.ClearPending();
    }

    /// <summary>Someone else, straight on the server: signed up, named, and their friend code.</summary>
    private async Task<(string Uid, string Code)> OtherPlayerAsync(string nickname)
    {
        (string uid, string token) = await backend.Emulator.SignUpAsync();
        using var http = new HttpClient { BaseAddress = new Uri(backend.ApiUrl) };
        // One token serves both calls: the profile gives the account its nickname, and the friends
        // answer then carries its code.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using (var body = new StringContent(JsonSerializer.Serialize(new { nickname, country = "fr", avatar = "bix" }), System.Text.Encoding.UTF8, "application/json"))
            (await http.PostAsync("/profile", body)).EnsureSuccessStatusCode();
        string list = await http.GetStringAsync("/friends");
        return (uid, JsonDocument.Parse(list).RootElement.GetProperty("code").GetString()!);
    }

    private static string Text(UiNode node, string name) => node.FindDeep(name)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Takes only direct children named "Friend" and reads the tree at each call, so it can be
    /// polled while the list changes.
    /// </summary>
    private static UiNode[] Rows(FriendsScreen f) => [.. f.Content.Node.Children.Where(c => c.Name == "Friend")];

    /// <summary>
    /// Single makes the nickname a key: the helper throws if no row or more than one row shows it.
    /// </summary>
    private static string RemoveCaption(FriendsScreen f, string nickname) =>
        Text(Rows(f).Single(r => Text(r, "Name") == nickname).Find("Remove")!, "Label");

    /// <summary>
    /// Goes through the keyboard handler instead of setting the text, so the field's own filter and
    /// length limit apply.
    /// </summary>
    private static void Type(InputField field, string typed) => field.OnKeyboard(new UiInput { Typed = typed });

    [Fact]
    public async Task ASecondPlayerOpensTheFirstOnesInviteAndSeesItsClearOnTheFriendsBoard()
    {
        string stageText = File.ReadAllText(Path.Combine(Resources.Root, "Levels", StageFileName));
        var level = new Level(StageFile.Parse(stageText));
        Replay run = HumanRoute.Of(level);

        // Declared outside the block because the second player needs both after the first harness
        // is gone.
        string firstName, firstCode;
        using (GameHarness a = Player(stageText))
        {
            try
            {
                a.Game.StartStage(0);
                a.Game.SetAutoReplay(run);
                Until(a, () => a.Game.CurrentMode == LumorinGame.Mode.Cleared, "the first player's clear", 1 / 30f);
                // ClearOpen may be null, and comparing with true turns that into "not yet" instead
                // of an exception.
                Until(a, () => a.Game.ClearOpen?.RankBig.StartsWith("#1", StringComparison.Ordinal) == true, "the clear's rank");
                firstName = PlayerProfile.Nickname;

                a.Game.ShowRanking(0);
                RankingScreen board = a.Game.RankingOpen!;
                board.OpenFriends(null);
                FriendsScreen mine = board.Friends!;
                // The code is read from the loaded list, so the wait must come first.
                Until(a, () => mine.Loaded, "the own friend list");
                firstCode = mine.List.Code;
                Assert.NotNull(FriendsApi.Normalize(firstCode));
                Assert.Equal(firstCode, FriendsApi.CachedCode);
                // The screen shows the code in two groups of three: ABC234 would appear as "ABC
                // 234".
                Assert.Equal(firstCode[..3] + " " + firstCode[3..], Text(mine.Root, "Code"));
                Assert.StartsWith("Your friends  (0/", Text(mine.Root, "Count"), StringComparison.Ordinal);

                // The own invite link offers nothing.
                Assert.False(Invites.Take("lumorin://friend/" + firstCode.ToLowerInvariant()));
                mine.Add(firstCode);
                Assert.Equal("That's your own code. Send it to a friend!", mine.Status);
            }
            finally
            {
                Done();
            }
        }

        (string thirdUid, string thirdCode) = await OtherPlayerAsync("Thirdwheel");
        using GameHarness b = Player(stageText);
        try
        {
            // A link that arrives in a menu opens the ranking, and the friends screen adds the code once loaded.
            b.Game.OpenLink("lumorin://friend/" + firstCode);
            RankingScreen board = b.Game.RankingOpen!;
            Assert.NotNull(board);
            Assert.Null(Invites.Pending);
            Assert.Equal(2, board.Tab);
            FriendsScreen friends = board.Friends!;
            Assert.NotNull(friends);
            Until(b, () => friends.Status.StartsWith("You and ", StringComparison.Ordinal), "the invite's add");
            Assert.Equal("You and " + firstName + " are friends now! See them under Ranking > Friends.", friends.Status);
            Assert.Equal("", friends.Input.Text);
            // The success message can show before the list has been reloaded, so the row and the
            // end of the work are awaited separately.
            Until(b, () => Rows(friends).Length == 1 && !friends.Busy, "the list with the new friend");
            Assert.Equal(firstName, Text(Rows(friends)[0], "Name"));

            // Adding the same code again says so; a code nobody has is the server's word.
            friends.Add(firstCode.ToLowerInvariant());
            Until(b, () => friends.Status.EndsWith("is already your friend.", StringComparison.Ordinal), "the second add");
            // The message alone does not mean the screen is idle. The next add waits until the
            // reload is over.
            Until(b, () => !friends.Busy, "the reload");
            // Three characters instead of six are refused on the spot, so no frames are needed
            // before the check.
            friends.Add("abc");
            Assert.Equal("A friend code is 6 letters and numbers.", friends.Status);
            // The server refuses a code nobody has with its error code: the game says it in the player's language.
            friends.Add("ZZZZ99");
            // Relies on Add setting Busy before it returns. Otherwise Until would end at once and
            // the check would see the previous message.
            Until(b, () => !friends.Busy, "the refusal");
            Assert.Equal("No player has that code.", friends.Status);
            Tr.UseLanguage("ko");
            try
            {
                friends.Add("ZZZZ99");
                Until(b, () => !friends.Busy, "the refusal in Korean");
                Assert.Equal("그 코드의 플레이어가 없어요.", friends.Status);
            }
            finally
            {
                // The language is shared by the whole process. The later checks expect English, so
                // it is put back even when the Korean check fails.
                Tr.UseLanguage("en");
            }

            // Two friends: arming one disarms the other, a second press removes.
            friends.Add(thirdCode);
            Until(b, () => Rows(friends).Length == 2 && !friends.Busy, "the second friend");
            // The two entries are found by different keys: the first by its nickname, the third by
            // the uid its sign-up returned.
            FriendWire.FriendJ first = friends.List.Friends.Single(f => f.Nickname == firstName);
            FriendWire.FriendJ third = friends.List.Friends.Single(f => f.Uid == thirdUid);
            friends.Remove(first);
            // A first press only arms the entry and sends no removal; Armed holds the uid of the
            // one entry awaiting a second press.
            Assert.Equal(first.Uid, friends.Armed);
            friends.Remove(third);
            Assert.Equal(third.Uid, friends.Armed);
            Assert.Equal(("Remove", "Remove?"), (RemoveCaption(friends, firstName), RemoveCaption(friends, "Thirdwheel")));
            friends.Remove(third);
            Until(b, () => friends.Status == "Removed Thirdwheel." && Rows(friends).Length == 1 && !friends.Busy, "the remove");

            // The field keeps letters and digits, in capitals, seven at most.
            Type(friends.Input, "ab-1 c2");
            // The hyphen and the space are dropped and the letters raised, which leaves five
            // characters.
            Assert.Equal("AB1C2", friends.Input.Text);
            Type(friends.Input, "x9zq");
            // Typing adds to what is there: five characters leave room for two, so X9 is kept and
            // ZQ is cut.
            Assert.Equal("AB1C2X9", friends.Input.Text);

            // Closing reports the change, and the board shows the friend's clear.
            friends.Close();
            Assert.Null(board.Friends);
            Assert.Equal(2, board.Tab);
            // The second player has cleared nothing and the third is no longer a friend, so the
            // first row must be the first player's.
            Until(b, () => board.Root.FindDeep("List")!.Children.Any(c => c.Name == "Row1"), "the friends board");
            UiNode row = board.Root.FindDeep("List")!.Children.First(c => c.Name == "Row1");
            Assert.Equal(firstName, Text(row, "Name"));
            Assert.Equal(run.ClaimedScore.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), Text(row, "Score"));

            FriendsApi.List? list = null;
            // Asks the server again, which shows that the removal took effect there and not just
            // on the screen. The variable stays null until the callback runs.
            FriendsApi.Get(l => list = l);
            Until(b, () => list != null, "the friend list");
            Assert.Null(list!.Error);
            Assert.Equal([firstName], list.Friends.Select(f => f.Nickname));
        }
        finally
        {
            // Runs while the harness still exists, since the using declaration disposes it only
            // when the method ends.
            Done();
        }
    }
}
