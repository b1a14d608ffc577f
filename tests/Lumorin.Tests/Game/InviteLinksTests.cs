using Lumorin.Engine.Net;
using Lumorin.Game;
using Lumorin.Online;

namespace Lumorin.Tests.Game;

// The pending invite and the link socket in the data folder are the process's own.
[Collection("Game")]
public sealed class InviteLinksTests
{
    [Fact]
    public void TheStartsLinkWaitsForTheRankingAndLaterLaunchesHandTheirsOverEachTick()
    {
        using var data = new DataFolderScope();
        var links = new InviteLinks();
        try
        {
            links.Start(["--window", "640x360", "lumorin://friend/ABC234"]);
            Assert.True(InviteLinks.Waiting);
            Assert.Equal("ABC234", InviteLinks.TakePending());
            Assert.False(InviteLinks.Waiting);

            // A second launch's links arrive through the socket, in order.
            Assert.True(InviteLinks.HandOver(["lumorin://friend/XYZ789"]));
            Assert.True(LinkInbox.Send(LinkInbox.DefaultPath, "lumorin://friend/not-a-code"));
            var opened = new List<string>();
            DateTime give = DateTime.UtcNow.AddSeconds(5);
            while (opened.Count < 2)
            {
                Assert.True(DateTime.UtcNow < give, "the handed-over links arrived");
                links.Tick();
                while (links.TryTakeLink(out string link))
                    opened.Add(link);
                Thread.Sleep(2);
            }
            Assert.Equal(["lumorin://friend/XYZ789", "lumorin://friend/not-a-code"], opened);
            // Only a link with a friend code is an invite.
            Assert.False(InviteLinks.Take(opened[1]));
            Assert.True(InviteLinks.Take(opened[0]));

            // Stopped, the socket is closed: a later launch finds no game to hand over to.
            links.Stop();
            Assert.False(InviteLinks.HandOver(["lumorin://friend/XYZ789"]));
        }
        finally
        {
            links.Stop();
            Invites.ClearPending();
        }
    }
}
