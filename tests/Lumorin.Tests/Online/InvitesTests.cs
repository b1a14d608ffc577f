/*
 * Checks the friend-code rules and what the friends code does without a server. Codes pass through
 * Normalize when typed and through CodeIn when they arrive in a link, and Take turns a link into
 * the pending invite. The pending code, the stored own code and the clipboard are shared static
 * state, so the tests set or clear what they depend on.
 */
using Lumorin.Engine;
using Lumorin.Engine.Storage;
using Lumorin.Online;

namespace Lumorin.Tests.Online;

/// <summary>Friend codes as typed and as linked, the pending invite, and the friends front without a backend.</summary>
[Collection("Game")]
public sealed class InvitesTests : OnlineScope
{
    /// <summary>
    /// Spaces and hyphens are dropped and letters raised before the length is checked: "ab-c 23d"
    /// becomes ABC23D, six characters. The look-alikes O, I, L, 0 and 1 are refused rather than
    /// corrected, and an underscore or an accented letter makes the whole code null.
    /// </summary>
    [Theory]
    [InlineData("ab-c 23d", "ABC23D")]
    [InlineData("ABC234", "ABC234")]
    [InlineData(" xyz-789 ", "XYZ789")]
    [InlineData("ABCDE", null)]
    [InlineData("ABCDEFG", null)]
    [InlineData("ABCDEO", null)]
    [InlineData("ABCDEI", null)]
    [InlineData("ABCDEL", null)]
    [InlineData("ABCDE0", null)]
    [InlineData("ABCDE1", null)]
    [InlineData("ABC_23", null)]
    [InlineData("ÀBC234", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void NormalizeKeepsOnlySixCharactersOfTheCodeAlphabet(string? typed, string? expected) =>
        Assert.Equal(expected, FriendsApi.Normalize(typed));

    /// <summary>
    /// A code in the query wins over the path, whatever stands before it and in either case of the
    /// key. Without one, only the game's own friend scheme or the /f/ path on its own host counts.
    /// The code found must still normalise, so five characters or trailing text give null.
    /// </summary>
    [Theory]
    [InlineData("https://lumorin.app/f/x?code=abc234&x=1", "ABC234")]
    [InlineData("anything?CODE=abc234#top", "ABC234")]
    [InlineData("lumorin://friend/abc234/", "ABC234")]
    [InlineData("  LUMORIN://FRIEND/abc234  ", "ABC234")]
    [InlineData("https://lumorin.app/f/abc234", "ABC234")]
    [InlineData("https://www.lumorin.app/f/ABC-234?ref=mail", "ABC234")]
    [InlineData("https://lumorin.app/f/abc234#play", "ABC234")]
    [InlineData("https://lumorin.app/g/abc234", null)]
    [InlineData("https://lumorin.app/", null)]
    [InlineData("lumorin://stage/abc234", null)]
    [InlineData("https://elsewhere.example/f/abc234", null)]
    [InlineData("lumorin://friend/abc23", null)]
    [InlineData("lumorin://friend/abc234;rm -rf", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void CodeInReadsTheCodeOfAnInviteLinkAndNothingElse(string? url, string? expected) =>
        Assert.Equal(expected, Invites.CodeIn(url));

    [Fact]
    public void TakingALinkMakesItsCodePendingUnlessItIsTheOwnCode()
    {
        // An invite left pending by an earlier test would make the null checks below fail.
        Invites.ClearPending();
        // The own code is stored in capitals and the link has it in small letters, so the
        // comparison has to be made on the normalised code.
        Prefs.SetString(FriendsApi.CodeKey, "MYCQDE");
        Assert.False(Invites.Take("lumorin://friend/mycqde"));
        Assert.Null(Invites.Pending);
        Assert.False(Invites.Take("https://lumorin.app/about"));
        Assert.Null(Invites.Pending);

        Assert.True(Invites.Take(Invites.Link("ABC234")));
        Assert.Equal("ABC234", Invites.Pending);
        Invites.ClearPending();
        Assert.Null(Invites.Pending);
    }

    [Fact]
    public void TheInviteMessageCarriesTheCodeAndALinkThatReadsBack()
    {
        string message = Invites.Message("ABC234");
        Assert.Equal("Race me on Lumorin! Add my friend code ABC234 in Ranking > Friends, or open https://lumorin.app/f/ABC234", message);
        Assert.Equal("ABC234", Invites.CodeIn(Invites.Link("ABC234")));
        Assert.True(Invites.Share("ABC234"));
        Assert.Equal(message, Device.Clipboard);
    }

    [Fact]
    public void WithoutABackendTheFriendsFrontAnswersAtOnceThatItIsOffline()
    {
        FriendsApi.List? list = null;
        FriendsApi.AddResult? added = null;
        string? removed = null;
        // Taken before the calls, to show at the end that a failed add or remove leaves the
        // version as it was.
        int version = FriendsApi.Version;
        // Nothing is pumped here, so the three callbacks must run before their calls return.
        FriendsApi.Get(l => list = l);
        FriendsApi.Add("ABC234", r => added = r);
        FriendsApi.Remove("someone", e => removed = e);

        Assert.NotNull(list);
        Assert.Equal("Friends come with the online ranking", list.Error);
        // A failed answer still carries an empty list, so a caller can loop over Friends without a
        // null check.
        Assert.NotNull(list.Friends);
        Assert.Empty(list.Friends);
        Assert.Equal("Friends come with the online ranking", added?.Error);
        Assert.Equal("Friends come with the online ranking", removed);
        Assert.Equal(version, FriendsApi.Version);
        Assert.False(FriendsApi.Online);
    }
}
