using Lumorin.Game;
using Lumorin.Online;
using Lumorin.Ui;

namespace Lumorin.Dev;

/// <summary>
/// "--shots-friends DIR": the friends screen with a few friends (the server's when the game has a
/// backend, else a made-up list), an armed remove, an invite link opened into the game, and the
/// ranking's Friends view with its invite button.
/// </summary>
public static class FriendsTour
{
    public static int Run(string[] args) => TourStepper.Run(args, "--shots-friends", "the friends tour", Walk);

    private static readonly FriendsApi.List Seeded = new()
    {
        Code = "K7Q2MX",
        Max = 100,
        Friends =
        [
            new() { Uid = "a", Nickname = "Quickfeet", Country = "jp", Avatar = "bix", Crowns = 3 },
            new() { Uid = "b", Nickname = "Marlowe", Country = "fr", Avatar = "bubbo", Crowns = 1 },
            new() { Uid = "c", Nickname = "Sunny_88", Country = "br", Avatar = "moppo" },
            new() { Uid = "d", Nickname = "Teodora", Country = "ro", Avatar = "twinkit", Crowns = 2 },
            new() { Uid = "e", Nickname = "Hana", Country = "kr", Avatar = "puffpaw" },
        ],
    };

    private static bool Walk(TourStepper tour)
    {
        LumorinGame? game = tour.Boot();
        if (game == null)
            return false;
        tour.Frames(10);

        game.ShowRanking(0);
        tour.Frames(20);
        RankingScreen? board = game.RankingOpen;
        if (board == null)
            return false;
        board.SetTab(2);
        tour.Frames(20);
        tour.Shot("01-ranking-friends-view");

        board.OpenFriends(null);
        FriendsScreen friends = board.Friends!;
        if (!FriendsApi.Online || !tour.Until(() => friends.Loaded, 60 * 10) || friends.List.Friends.Count == 0)
            friends.Show(Seeded);
        tour.Frames(20);
        tour.Shot("02-friends-list");

        friends.Remove(friends.List.Friends[0]);
        friends.Input.OnKeyboard(new Engine.Ui.UiInput { Typed = "ab-3" });
        friends.Add(friends.Input.Text);
        tour.Frames(20);
        tour.Shot("03-friends-armed-remove");
        friends.Close();

        // A link opened into the running game, as a second launch hands it over.
        game.OpenLink("lumorin://friend/ABC234");
        tour.Frames(FriendsApi.Online ? 120 : 20);
        tour.Shot("04-invite-link");
        game.ShowTitle();
        tour.Frames(5);
        return true;
    }
}
