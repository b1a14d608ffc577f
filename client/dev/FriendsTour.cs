using Lumorin.Game;
using Lumorin.Online;
using Lumorin.Shared;
using Lumorin.Ui;
using static Lumorin.Shared.BoardWire;

namespace Lumorin.Dev;

/// <summary>
/// "--shots-friends DIR": the friends screen with a few friends, an armed remove, an invite link
/// opened into the game, and the ranking's Friends view with its invite button. Played online
/// against the tour's own server on 127.0.0.1, which holds the friends, so every picture shows
/// the same online state.
/// </summary>
public static class FriendsTour
{
    public const string Code = "K7Q2MX";

    private static readonly FriendWire.FriendJ[] Seeded =
    [
        new() { Uid = "a", Nickname = "Quickfeet", Country = "jp", Avatar = "bix", Crowns = 3 },
        new() { Uid = "b", Nickname = "Marlowe", Country = "fr", Avatar = "bubbo", Crowns = 1 },
        new() { Uid = "c", Nickname = "Sunny_88", Country = "br", Avatar = "moppo" },
        new() { Uid = "d", Nickname = "Teodora", Country = "ro", Avatar = "twinkit", Crowns = 2 },
        new() { Uid = "e", Nickname = "Hana", Country = "kr", Avatar = "puffpaw" },
    ];

    /// <summary>Who the invite link in the tour belongs to.</summary>
    private static readonly FriendWire.FriendJ Inviter = new() { Uid = "f", Nickname = "Juniper", Country = "nz", Avatar = "sirAcorn" };

    public static int Run(string[] args)
    {
        var boards = new TourBoards();
        // The server's side of the friendship: the invite's friend joins the list once added.
        var friends = new List<FriendWire.FriendJ>(Seeded);
        return OnlineTour.Run(args, "--shots-friends", "the friends tour", (method, path) => Route(boards, friends, method, path), Walk);
    }

    private static TourServer.Answer? Route(TourBoards boards, List<FriendWire.FriendJ> friends, string method, string path)
    {
        lock (friends)
        {
            if (path == "/friends")
                return TourBoards.Json(new FriendWire.ListJ { Code = Code, Max = 100, Friends = [.. friends] });
            if (path == "/friends/add")
            {
                if (!friends.Contains(Inviter))
                    friends.Add(Inviter);
                return TourBoards.Json(new FriendWire.AddResultJ { Added = true, Friend = Inviter });
            }
        }
        if (path == "/friends/remove")
            return TourServer.Answer.Json("{}");
        if (path.StartsWith("/friends/top?", StringComparison.Ordinal))
        {
            // Four of the five have cleared the stage, at shares of what it allows.
            string stage = TourBoards.Query(path, "stage");
            double[] shares = [0.97, 0.93, 0.9, 0.84];
            var page = new PageJ { Total = shares.Length, Friends = Seeded.Length };
            for (int i = 0; i < shares.Length; i++)
            {
                FriendWire.FriendJ f = Seeded[i];
                page.Entries.Add(new EntryJ
                {
                    Rank = i + 1,
                    Uid = f.Uid,
                    Nickname = f.Nickname,
                    Country = f.Country,
                    Avatar = f.Avatar,
                    Character = f.Avatar,
                    Crowns = f.Crowns,
                    Score = boards.Score(stage, shares[i]),
                    Accuracy = shares[i] * 0.91,
                });
            }
            return TourBoards.Json(page);
        }
        return boards.Route(method, path);
    }

    private static bool Walk(TourStepper tour)
    {
        LumorinGame? game = tour.Boot();
        if (game == null)
            return false;
        tour.Frames(10);

        game.ShowRanking(0);
        RankingScreen? board = game.RankingOpen;
        if (board == null)
            return false;
        board.SetTab(2);
        if (!OnlineTour.Wait(tour, () => board.Root.FindDeep("Row1") != null))
            Lumorin.Engine.Log.Warn("friends tour: the friends' ranking did not arrive");
        tour.Frames(20);
        tour.Shot("01-ranking-friends-view");

        board.OpenFriends(null);
        FriendsScreen friends = board.Friends!;
        if (!OnlineTour.Wait(tour, () => friends.Loaded) || friends.List.Friends.Count == 0)
        {
            Lumorin.Engine.Log.Error("friends tour: the friends list did not arrive");
            return false;
        }
        tour.Frames(20);
        tour.Shot("02-friends-list");

        friends.Remove(friends.List.Friends[0]);
        friends.Input.OnKeyboard(new Engine.Ui.UiInput { Typed = "ab-3" });
        friends.Add(friends.Input.Text);
        tour.Frames(20);
        tour.Shot("03-friends-armed-remove");
        friends.Close();

        // A link opened into the running game, as a second launch hands it over: the friend is
        // added and the friends open over the ranking, saying so.
        game.OpenLink("lumorin://friend/ABC234");
        if (!OnlineTour.Wait(tour, () => game.RankingOpen?.Friends is { Busy: false, Loaded: true }))
            Lumorin.Engine.Log.Warn("friends tour: the invite did not go through");
        tour.Frames(20);
        // The add reloads the list: the picture waits for that too, and for the buttons' colours
        // to settle, or it may catch "Add" fading back from its busy tint.
        OnlineTour.Wait(tour, () => game.RankingOpen?.Friends is { Busy: false, Loaded: true });
        tour.Frames(30);
        tour.Shot("04-invite-link");
        game.ShowTitle();
        tour.Frames(5);
        return true;
    }
}
