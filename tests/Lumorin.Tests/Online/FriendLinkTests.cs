/*
 * Follows a friend link into the game with no server present. One test starts the program as a
 * second process and receives the link in a LinkInbox of its own, one sends links to the running
 * game's default inbox and follows the invite until the title is asked for, and one passes
 * arguments directly. The pending invite is static state, so the test that sets it clears it at
 * the end.
 */
using System.Diagnostics;
using Lumorin.Engine.Net;
using Lumorin.Game;
using Lumorin.Online;
using Lumorin.Ui;

namespace Lumorin.Tests.Online;

/// <summary>The friend link without a backend: on the command line, from a second launch, and pending through a run.</summary>
[Collection("Game")]
public sealed class FriendLinkTests
{
    /// <summary>
    /// The run must still be going when the link has been polled, as the test asserts Playing after
    /// the wait; hence 40 cells.
    /// </summary>
    private static GameHarness Game() => new(GameHarness.Stage("long", new string('.', 40)));

    [Fact]
    public void ASecondLaunchWithALinkHandsItToTheRunningGameAndEndsWithoutAWindow()
    {
        // Opened before the launch, in the folder the child gets as LUMORIN_DATA, so this inbox
        // plays the part of the running game.
        using var data = new TempFolder();
        using LinkInbox inbox = LinkInbox.Open(Path.Combine(data.Path, LinkInbox.FileName))!;
        var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "lumorin.dll"), "lumorin://friend/abc234"])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        };
        info.Environment["LUMORIN_DATA"] = data.Path;
        // No display: a launch that tried to open a window would fail.
        info.Environment.Remove("DISPLAY");
        using Process p = Process.Start(info)!;
        // Reading to the end comes before the wait, because a child that fills the error pipe
        // would block and never exit.
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        Assert.True(p.ExitCode == 0, err);
        DateTime give = DateTime.UtcNow.AddSeconds(5);
        string link;
        while (!inbox.TryTake(out link))
        {
            Assert.True(DateTime.UtcNow < give, "the link arrived");
            Thread.Sleep(5);
        }
        Assert.Equal("lumorin://friend/abc234", link);
    }

    [Fact]
    public void TheRunningGameTakesLinksFromItsSocketAndAnInviteDuringPlayWaitsForTheTitle()
    {
        using GameHarness h = Game();
        try
        {
            // The malformed link goes first. The loop below stops at the first pending code, so a
            // code taken from this link would fail the ABC234 check.
            Assert.True(LinkInbox.Send(LinkInbox.DefaultPath, "lumorin://friend/not-a-code"));
            h.Game.StartStage(0);
            Assert.True(LinkInbox.Send(LinkInbox.DefaultPath, "lumorin://friend/ABC234"));
            DateTime give = DateTime.UtcNow.AddSeconds(5);
            while (Invites.Pending == null)
            {
                Assert.True(DateTime.UtcNow < give, "the link arrived");
                h.Frame();
                Thread.Sleep(2);
            }
            Assert.Equal("ABC234", Invites.Pending);
            Assert.Equal(LumorinGame.Mode.Playing, h.Game.CurrentMode);

            // With an invite pending, asking for the title opens the ranking on the friends tab
            // instead and uses the invite up. The same call at the end of the test, with nothing
            // pending, does show the title.
            h.Game.ShowTitle();
            Assert.False(h.Game.TitleOpen);
            RankingScreen board = h.Game.RankingOpen!;
            Assert.Null(Invites.Pending);
            Assert.Equal(2, board.Tab);

            // Signed out, the friends screen explains and adds nothing.
            FriendsScreen friends = board.Friends!;
            Assert.Equal("Friends come with the online ranking.", friends.Status);
            Assert.Equal("", friends.Input.Text);
            Assert.False(friends.Busy);
            Assert.False(friends.Loaded);
            Assert.Equal("–", friends.Root.FindDeep("Code")!.GetComponent<Engine.Ui.Label>()!.Text);
            // The back key goes to the screen on top: the friends close, the ranking stays.
            Assert.True(h.Game.Screens.Back());
            Assert.Null(board.Friends);
            Assert.Same(board, h.Game.Screens.Top);
            h.Game.ShowTitle();
            Assert.True(h.Game.TitleOpen);
        }
        finally
        {
            Invites.ClearPending();
        }
    }

    [Theory]
    [InlineData(new[] { "lumorin://friend/ABC234" }, 0)]
    [InlineData(new[] { "lumorin://friend/ABC234", "lumorin://friend/XYZ789" }, 64)]
    [InlineData(new[] { "friend/ABC234" }, 64)]
    public void TheCommandLineTakesOneLinkOfTheGamesScheme(string[] args, int expected)
    {
        // Expected 0 means an accepted link and is checked through the parser alone, so no game
        // starts. The refused rows, two links or one without the scheme, run Main for its exit
        // code 64.
        if (expected == 0)
            Assert.Equal("lumorin://friend/ABC234", InviteLinks.LinkArgument(args));
        else
            Assert.Equal(expected, Program.Main(args));
    }
}
