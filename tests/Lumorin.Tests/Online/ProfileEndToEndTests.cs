/*
 * Walks one player's profile through save, upload, read, download and removal against running
 * servers. LiveBackend is a class fixture, so xUnit creates it once for the class and hands it to
 * the constructor. Wait turns each callback call into a plain return value by pumping until the
 * state arrives. The steps build on one another: the read must find the uploaded photo, and the
 * removal comes last.
 */
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Storage;
using Lumorin.Online;

namespace Lumorin.Tests.Online;

/// <summary>
/// The profile calls against the identity emulator and the game's own server on loopback: a nickname
/// saved, a photo uploaded, shown in the profile, fetched back as other players would see it, and removed.
/// </summary>
[Collection("Game")]
public sealed class ProfileEndToEndTests(LiveBackend backend) : OnlineScope, IClassFixture<LiveBackend>
{
    /// <summary>
    /// The state carries its own Error text, so a failed call ends the wait as well and the caller
    /// must check it.
    /// </summary>
    private static ProfileApi.State Wait(Action<Action<ProfileApi.State>> call)
    {
        ProfileApi.State? got = null;
        call(s => got = s);
        Pump(() => got != null);
        return got!;
    }

    [Fact]
    public void ANicknameAndAPhotoReachTheServerAndThePhotoComesBackForOthers()
    {
        ProfilePhotos.Reset();
        // The emulator serves both identity services under one host, with the service's name as
        // the first part of the path.
        Backend.Reset(new BackendConfig
        {
            ApiKey = "test-api-key",
            ApiUrl = backend.ApiUrl,
            IdentityUrl = "http://" + backend.Emulator.Host + "/identitytoolkit.googleapis.com",
            TokenUrl = "http://" + backend.Emulator.Host + "/securetoken.googleapis.com",
        });

        ProfileApi.State saved = Wait(d => ProfileApi.Save("Nova Star", "bubbo", d));
        Assert.Null(saved.Error);
        Assert.Equal(("Nova Star", "bubbo", PlayerProfile.Country), (saved.Nickname, saved.Avatar, saved.Country));
        // The server has taken the values, so no local change is left to send.
        Assert.False(PlayerProfile.Dirty);
        Assert.StartsWith("Nicknames are", Wait(d => ProfileApi.Save("!", "bubbo", d)).Error, StringComparison.Ordinal);

        // The source is 600 by 400, so it has to be made square before the upload.
        byte[] jpg = ProfilePhotos.SquareJpeg(ProfilePhotoTests.Banded(600, 400), out string? error)!;
        Assert.Null(error);
        ProfileApi.State up = Wait(d => ProfileApi.UploadPhoto(jpg, true, d));
        Assert.Null(up.Error);
        Assert.StartsWith("/photos/", up.PhotoUrl, StringComparison.Ordinal);
        Assert.True(up.PhotoVideo);
        Assert.Equal(up.PhotoUrl, Prefs.GetString(ProfileApi.PhotoUrlKey));
        Assert.True(File.Exists(Path.Combine(AppData.Folder, ProfilePhotos.OwnFile)));

        ProfileApi.State read = Wait(ProfileApi.Get);
        Assert.Equal((up.PhotoUrl, "Nova Star"), (read.PhotoUrl, read.Nickname));
        // Whether a new photo is pending is up to the server, so either answer passes as long as
        // the stored flag agrees with it.
        Assert.Equal(up.PhotoPending ? 1 : 0, Prefs.GetInt(ProfileApi.PhotoPendingKey));

        Sprite? seen = null;
        // A failed load may hand over null, so a separate flag tells that the callback ran.
        bool done = false;
        ProfilePhotos.Load(read.PhotoUrl, s =>
        {
            seen = s;
            done = true;
        });
        Pump(() => done);
        Assert.Equal(256, seen!.Rect.Width);

        // Removal must show in both places: the server gives an empty address, and the player's
        // own local photo is gone.
        Assert.Null(Wait(ProfileApi.RemovePhoto).Error);
        Assert.Equal("", Wait(ProfileApi.Get).PhotoUrl);
        Assert.Null(ProfilePhotos.Own);
    }
}
