/*
 * Tests how a second launch passes a link to the running game over a Unix domain socket at a path
 * in a temporary folder. Open makes the listener, or returns null if one is already live there;
 * Send reports by its result whether a listener took the link; TryTake hands links out without
 * blocking. Each test has its own folder, so listeners cannot collide.
 */
using Lumorin.Engine.Net;
using Lumorin.Testing;

namespace Lumorin.Engine.Tests.Net;

/// <summary>Links handed from one launch to another through the socket in the data folder.</summary>
public sealed class LinkInboxTests
{
    /// <summary>
    /// Polls because a link may reach the inbox some time after Send returns; gives up after five
    /// seconds.
    /// </summary>
    private static string Take(LinkInbox inbox)
    {
        DateTime give = DateTime.UtcNow.AddSeconds(5);
        string link;
        while (!inbox.TryTake(out link))
        {
            Assert.True(DateTime.UtcNow < give, "the link arrived in time");
            Thread.Sleep(5);
        }
        return link;
    }

    [Fact]
    public void ALinkSentToTheListeningGameArrivesAndASecondListenerIsRefused()
    {
        using var dir = new TempFolder();
        string path = dir.File(LinkInbox.FileName);
        // With no socket file yet, Send returns false and does not throw.
        Assert.False(LinkInbox.Send(path, "lumorin://friend/ABC234"));

        using LinkInbox inbox = LinkInbox.Open(path)!;
        Assert.NotNull(inbox);
        // Only the owner may read or write the socket file. Unix file modes cannot be queried on
        // Windows, hence the guard.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Null(LinkInbox.Open(path));

        Assert.True(LinkInbox.Send(path, "lumorin://friend/ABC234"));
        Assert.True(LinkInbox.Send(path, "lumorin://friend/XYZ789"));
        Assert.Equal("lumorin://friend/ABC234", Take(inbox));
        Assert.Equal("lumorin://friend/XYZ789", Take(inbox));

        // Disposed early to check that the file goes away; the using disposes it again at the end,
        // so a second Dispose must be harmless.
        inbox.Dispose();
        Assert.False(File.Exists(path));
        Assert.False(LinkInbox.Send(path, "lumorin://friend/ABC234"));
    }

    [Fact]
    public void AFileNobodyAnswersOnIsTakenOver()
    {
        using var dir = new TempFolder();
        string path = dir.File(LinkInbox.FileName);
        // A game that died without cleaning up leaves its file behind.
        File.WriteAllText(path, "");
        Assert.True(File.Exists(path));
        // An existing file is no proof of a listener: Send must still fail here, and Open below
        // must replace the file.
        Assert.False(LinkInbox.Send(path, "lumorin://friend/ABC234"));

        using LinkInbox inbox = LinkInbox.Open(path)!;
        Assert.NotNull(inbox);
        Assert.True(LinkInbox.Send(path, "lumorin://friend/ABC234"));
        Assert.Equal("lumorin://friend/ABC234", Take(inbox));
    }

    [Fact]
    public void AnOversizedMessageIsDroppedWholeAndTheNextStillArrives()
    {
        using var dir = new TempFolder();
        string path = dir.File(LinkInbox.FileName);
        using LinkInbox inbox = LinkInbox.Open(path)!;
        // Send itself refuses one byte over the limit, so the raw socket below is needed to test
        // the listener's own check.
        Assert.False(LinkInbox.Send(path, new string('x', LinkInbox.MaxBytes + 1)));
        using (var raw = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified))
        {
            raw.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
            raw.Send(new byte[LinkInbox.MaxBytes * 4]);
        }
        Assert.True(LinkInbox.Send(path, "lumorin://friend/ABC234"));
        Assert.Equal("lumorin://friend/ABC234", Take(inbox));
        // No piece of the oversized message may surface as a link.
        Assert.False(inbox.TryTake(out _));
    }
}
