/*
 * Follows one anonymous account through new clients and a refused refresh token. Client() resets
 * Backend but leaves the stored refresh token in Secrets, which is how a restart is imitated.
 * Fetch pumps until the token callback has run and returns its answer.
 */
using Lumorin.Engine.Storage;
using Lumorin.Online;

namespace Lumorin.Tests.Online;

/// <summary>The account client against the identity service's real emulator on loopback.</summary>
[Collection("Game")]
public sealed class EmulatorAuthTests(LiveBackend backend) : OnlineScope, IClassFixture<LiveBackend>
{
    private AuthEmulator Emulator => backend.Emulator;

    private FirebaseAuthRest Client()
    {
        string host = "http://" + Emulator.Host;
        // Only the identity addresses matter here, so the API address is a mere filler on
        // loopback.
        Backend.Reset(Config("http://127.0.0.1:1", host + "/identitytoolkit.googleapis.com", host + "/securetoken.googleapis.com"));
        return Backend.Auth!;
    }

    private static string? Fetch(FirebaseAuthRest auth)
    {
        string? got = null;
        bool done = false;
        auth.Token(t =>
        {
            got = t;
            done = true;
        });
        // Waits on a flag and not on the token, because null is a valid answer: a refusal.
        Pump(() => done);
        return got;
    }

    [Fact]
    public void AnAnonymousAccountIsKeptAcrossRefreshesAndARefusedRefreshStartsANewOne()
    {
        FirebaseAuthRest auth = Client();
        Assert.False(string.IsNullOrEmpty(Fetch(auth)));
        string uid = auth.Uid;
        Assert.NotEqual("", uid);

        // A new process: no cached token, the stored refresh token gives the same account.
        auth = Client();
        Assert.False(string.IsNullOrEmpty(Fetch(auth)));
        Assert.Equal(uid, auth.Uid);

        Secrets.Set(FirebaseAuthRest.RefreshKey, "not-a-refresh-token");
        auth = Client();
        // The refused fetch answers null and deletes the stored token; only the fetch after it
        // signs up anew, hence the different uid.
        Assert.Null(Fetch(auth));
        Assert.Null(Secrets.Get(FirebaseAuthRest.RefreshKey));
        Assert.False(string.IsNullOrEmpty(Fetch(auth)));
        Assert.NotEqual(uid, auth.Uid);
    }
}
