/*
 * Checks how a picked picture becomes a square JPEG, how photos are fetched and cached, and how
 * the profile calls treat a server's answers. Pictures are built in memory so that sizes and
 * colours are known, and stub servers record what was asked. Results arrive through callbacks, so
 * LoadNow and Wait pump until the callback has run and then return what it got. The photo cache,
 * the backend, the preferences and the data folder are static state, so a test that needs a server
 * calls Backend.Reset before its first request, and the "Game" collection keeps its classes from
 * running in parallel.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Images;
using Lumorin.Engine.Storage;
using Lumorin.Online;

namespace Lumorin.Tests.Online;

/// <summary>The photo pipeline and the profile calls, against servers of our own on loopback.</summary>
[Collection("Game")]
public sealed class ProfilePhotoTests : OnlineScope
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this drops the photos that an earlier test
    /// left in the static cache. Reset clears memory only; files on disk outlive it, which the
    /// tests below use to imitate a restart.
    /// </summary>
    public ProfilePhotoTests() => ProfilePhotos.Reset();

    /// <summary>A PNG whose top quarter is red, bottom quarter blue and middle green (for tall pictures).</summary>
    public static byte[] Banded(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Integer division sets the bands: at h = 600 the red rows are 0 to 149, the blue
                // ones 450 to 599, and exactly 300 green rows lie between. At a width of 300 the
                // centred square is therefore pure green.
                bool top = y < h / 4, bottom = y >= h - h / 4;
                px[i] = (byte)(top ? 230 : 20);
                px[i + 1] = (byte)(top || bottom ? 20 : 200);
                px[i + 2] = (byte)(bottom ? 230 : 20);
                px[i + 3] = 255;
            }
        }
        return new RgbaImage(w, h, px).EncodePng();
    }

    /// <summary>Only the header of a PNG that claims a size; the pixels never follow.</summary>
    private static byte[] PngHeader(int w, int h)
    {
        byte[] b = new byte[64];
        // The eight signature bytes are followed by the chunk length 13 and the chunk name, which
        // puts the big-endian width at offset 16 and the height at 20. The remaining bytes stay
        // zero, so a reader can learn the size but can't decode a picture.
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    /// <summary>A real JPEG whose frame header is rewritten to claim another size.</summary>
    private static byte[] JpegClaiming(int w, int h)
    {
        byte[] jpg = new RgbaImage(16, 16, new byte[16 * 16 * 4]).EncodeJpeg();
        // The search starts after the two-byte start marker and stops while i + 8, the last byte
        // rewritten, is still inside the array. In a frame header the height comes before the
        // width, at 5 and 7 bytes from the marker. Both are 16-bit fields, so a claimed side can't
        // exceed 65,535.
        for (int i = 2; i + 9 < jpg.Length; i++)
        {
            if (jpg[i] == 0xFF && jpg[i + 1] is 0xC0 or 0xC2)
            {
                BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(i + 5), (ushort)h);
                BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(i + 7), (ushort)w);
                return jpg;
            }
        }
        throw new InvalidOperationException("no frame header");
    }

    /// <summary>
    /// Each row gives a label, the input, the expected side and the expected error; side 0 goes
    /// with an error and is not compared. An accepted picture gets its shorter side, capped at 256,
    /// so 128 x 200 stays at 128 and is not enlarged. The 13,000 x 200 header claims 2.6 million
    /// pixels, fewer than the accepted 3000 x 2000, so a long side alone has to be enough for a
    /// refusal.
    /// </summary>
    public static TheoryData<string, byte[]?, int, string?> Pictures() => new()
    {
        { "100x300 too small", Banded(100, 300), 0, "That picture is too small (at least 128 px)" },
        { "300x600 to 256", Banded(300, 600), 256, null },
        { "128 side kept", Banded(128, 200), 128, null },
        { "3000x2000 to 256", Banded(3000, 2000), 256, null },
        { "jpeg in", new RgbaImage(400, 300, Enumerable.Repeat((byte)128, 400 * 300 * 4).ToArray()).EncodeJpeg(), 256, null },
        { "no bytes", null, 0, ProfilePhotos.NotAPicture },
        { "text", "hello, this is not a picture"u8.ToArray(), 0, ProfilePhotos.NotAPicture },
        { "png header, no pixels", PngHeader(500, 500), 0, ProfilePhotos.NotAPicture },
        { "png claims 50000 square", PngHeader(50_000, 50_000), 0, ProfilePhotos.TooBig },
        { "png claims a 13000 side", PngHeader(13_000, 200), 0, ProfilePhotos.TooBig },
        { "jpeg claims 9000x9000", JpegClaiming(9000, 9000), 0, ProfilePhotos.TooBig },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void APickedPictureBecomesASquareJpegOrATextForThePlayer(string what, byte[]? bytes, int side, string? error)
    {
        byte[]? jpg = ProfilePhotos.SquareJpeg(bytes, out string? got);
        // A plain comparison with a message is used so that a failure names the row and the text
        // received.
        Assert.True(error == got, what + ": " + got);
        if (error != null)
        {
            Assert.Null(jpg);
            return;
        }
        Assert.NotNull(jpg);
        // The size comes from the header alone, and the first two bytes prove that the output is a
        // JPEG even when the input was a PNG.
        Assert.True(ImageHeader.TryRead(jpg, out int w, out int h) && jpg[0] == 0xFF && jpg[1] == 0xD8, what);
        Assert.Equal((side, side), (w, h));
    }

    [Fact]
    public void ATallPictureKeepsItsMiddleSquareAtAFaithfulQuality()
    {
        byte[] jpg = ProfilePhotos.SquareJpeg(Banded(300, 600), out _)!;
        RgbaImage back = RgbaImage.Decode(jpg);
        // The middle 300 rows are all green: the red top and blue bottom quarters are cut off.
        foreach ((int x, int y) in new[] { (2, 2), (128, 128), (253, 253), (2, 253) })
        {
            // The points lie near three corners and at the centre. If the picture were squeezed
            // instead of cropped, row 2 would be red and row 253 blue. The limits of 170 and 60
            // leave room for JPEG loss around the drawn values 200 and 20.
            int i = (y * back.Width + x) * 4;
            Assert.True(back.Pixels[i + 1] > 170 && back.Pixels[i] < 60 && back.Pixels[i + 2] < 60, $"({x},{y}) is not green");
        }

        // A smooth photo-like picture survives quality 85 closely, in a few kilobytes.
        var px = new byte[256 * 256 * 4];
        // Red grows with x, green with y, and blue is their mean. At 256 x 256 nothing has to be
        // cropped or scaled, so the decoded pixels can be compared with the source position by
        // position.
        for (int i = 0; i < 256 * 256; i++)
        {
            px[i * 4] = (byte)(i % 256);
            px[i * 4 + 1] = (byte)(i / 256);
            px[i * 4 + 2] = (byte)((i % 256 + i / 256) / 2);
            px[i * 4 + 3] = 255;
        }
        byte[] smooth = ProfilePhotos.SquareJpeg(new RgbaImage(256, 256, px).EncodePng(), out _)!;
        Assert.InRange(smooth.Length, 2_000, 40_000);
        byte[] again = RgbaImage.Decode(smooth).Pixels;
        double err = 0;
        for (int i = 0; i < px.Length; i += 4)
            err += Math.Abs(again[i] - px[i]) + Math.Abs(again[i + 1] - px[i + 1]) + Math.Abs(again[i + 2] - px[i + 2]);
        // The error is the mean difference per colour channel over 196,608 values, at most 3 steps
        // out of 255. Alpha is left out of the sum.
        Assert.InRange(err / (256 * 256 * 3), 0, 3);
    }

    /// <summary>
    /// The name becomes a file name in the cache folder, so a query is cut off, and an escaped
    /// slash or backslash, an empty last segment or ".." gives null instead of a path that could
    /// leave the folder.
    /// </summary>
    [Theory]
    [InlineData("http://h/photos/ab12.jpg", "ab12.jpg")]
    [InlineData("https://cdn.example/p/x/face.jpg?v=3", "face.jpg")]
    [InlineData("http://h/photos/..%2F..%2Fprefs.json", null)]
    [InlineData("http://h/photos/a%5Cb.jpg", null)]
    [InlineData("http://h/photos/", null)]
    [InlineData("http://h/photos/..", null)]
    public void APhotoIsCachedUnderItsPlainFileNameOnly(string url, string? name) => Assert.Equal(name, ProfilePhotos.CacheName(url));

    [Fact]
    public void PhotosResolveAgainstTheServerOnlyWhenOnline()
    {
        // No backend has been configured yet, so there is no server to resolve a relative path
        // against. Once there is one, relative paths are joined to its address and a full https
        // address passes unchanged, while plain http to another host and an empty string give
        // null.
        Assert.Null(ProfilePhotos.Resolve("/photos/a.jpg"));
        Backend.Reset(Config("http://127.0.0.1:9", "http://127.0.0.1:9"));
        Assert.Equal("http://127.0.0.1:9/photos/a.jpg", ProfilePhotos.Resolve("/photos/a.jpg"));
        Assert.Equal("https://x/y.jpg", ProfilePhotos.Resolve("https://x/y.jpg"));
        Assert.Null(ProfilePhotos.Resolve("http://x/y.jpg"));
        Assert.Null(ProfilePhotos.Resolve(""));
    }

    private static (Sprite? Sprite, bool Done) LoadNow(string address)
    {
        Sprite? got = null;
        // A failed load also calls back, with a null sprite, so waiting for got to be set would
        // never end; the separate flag marks the answer itself.
        bool done = false;
        ProfilePhotos.Load(address, s =>
        {
            got = s;
            done = true;
        });
        Pump(() => done);
        return (got, done);
    }

    [Fact]
    public void APhotoIsFetchedOnceCachedOnDiskAndInMemoryAndA404IsNotAskedAgain()
    {
        byte[] face = ProfilePhotos.SquareJpeg(Banded(300, 300), out _)!;
        // The 404 is labelled image/jpeg as well, so the content type can't be what tells a
        // missing photo from a real one.
        using var server = new LoopbackServer(r => r.Path == "/photos/face.jpg"
            ? LoopbackAnswer.Bytes(200, face, "image/jpeg")
            : LoopbackAnswer.Bytes(404, "{\"error\":\"No such photo\"}"u8.ToArray(), "image/jpeg"));
        Backend.Reset(Config(server.Url, server.Url));

        var got = new List<Sprite?>();
        // All three loads start before anything is pumped, so they have to share one request and
        // receive the same sprite instance.
        for (int i = 0; i < 3; i++)
            ProfilePhotos.Load("/photos/face.jpg", got.Add);
        Pump(() => got.Count == 3);
        Assert.Equal(1, server.CountExactly("/photos/face.jpg"));
        Assert.All(got, s => Assert.Same(got[0], s));
        Assert.Equal(256, got[0]!.Rect.Width);
        Assert.True(File.Exists(Path.Combine(AppData.Folder, "photos", "face.jpg")));
        Assert.Same(got[0], LoadNow("/photos/face.jpg").Sprite);

        // A new process reads the disk copy instead of asking.
        ProfilePhotos.Reset();
        Assert.NotNull(LoadNow("/photos/face.jpg").Sprite);
        Assert.Equal(1, server.CountExactly("/photos/face.jpg"));

        // The second load must be answered from the remembered 404, so the server still counts one
        // request.
        Assert.Null(LoadNow("/photos/gone.jpg").Sprite);
        Assert.Null(LoadNow("/photos/gone.jpg").Sprite);
        Assert.Equal(1, server.CountExactly("/photos/gone.jpg"));

        // ForgetAll removes the disk folder as well as the sprites in memory, unlike Reset, so the
        // next load has to reach the server again and the count rises to 2.
        ProfilePhotos.ForgetAll();
        Assert.False(Directory.Exists(Path.Combine(AppData.Folder, "photos")));
        Assert.NotNull(LoadNow("/photos/face.jpg").Sprite);
        Assert.Equal(2, server.CountExactly("/photos/face.jpg"));
    }

    [Fact]
    public void WithoutAConfigurationEveryCallAnswersAtOnceAndNothingIsRemembered()
    {
        // Nothing is pumped here, so the six answers are there only if each call reports its error
        // before it returns. NoteSeen has no callback and must simply leave the preferences
        // untouched.
        var answers = new List<string?>();
        ProfileApi.Get(s => answers.Add(s.Error));
        ProfileApi.Save("Nova", "bix", s => answers.Add(s.Error));
        ProfileApi.SetPhotoVideo(true, s => answers.Add(s.Error));
        ProfileApi.UploadPhoto([1, 2, 3], false, s => answers.Add(s.Error));
        ProfileApi.RemovePhoto(s => answers.Add(s.Error));
        ProfileApi.Report("u2", answers.Add);
        ProfileApi.NoteSeen();
        Assert.Equal(Enumerable.Repeat<string?>("Needs the online ranking", 6), answers);
        Assert.False(Prefs.Has(ProfileApi.PhotoUrlKey));
        Assert.False(Prefs.Has(ProfileApi.PhotoPendingKey));
    }

    /// <summary>
    /// The stubs give this for paths under /v1/, the sign-in step that comes before a profile call.
    /// Its idToken is what later appears as "Bearer tok".
    /// </summary>
    private static string Token() => JsonSerializer.Serialize(new { idToken = "tok", refreshToken = "r", localId = "me", expiresIn = "3600" });

    private static ProfileApi.State Wait(Action<Action<ProfileApi.State>> call)
    {
        // Starts a profile call and pumps until its state arrives. A failure arrives as a state
        // with Error set, so null can only mean that no answer has come yet.
        ProfileApi.State? got = null;
        call(s => got = s);
        Pump(() => got != null);
        return got!;
    }

    [Fact]
    public void AnUploadKeepsThePhotoAndAFailedOneLeavesThePreviousOne()
    {
        int upload = 0;
        // The && keeps upload++ from running for other paths, so only photo uploads are counted.
        // The first one succeeds and each later one gets the 400.
        using var stub = new LoopbackServer((path, _) => path.StartsWith("/v1/", StringComparison.Ordinal) ? (200, Token())
            : path.StartsWith("/profile/photo", StringComparison.Ordinal) && upload++ == 0
                ? (200, "{\"uid\":\"me\",\"photoUrl\":\"/photos/new.jpg\",\"photoPending\":true,\"photoVideo\":true}")
            : (400, "{\"error\":\"That picture is too small\"}"));
        Backend.Reset(Config(stub.Url, stub.Url));
        byte[] first = ProfilePhotos.SquareJpeg(Banded(200, 200), out _)!;

        ProfileApi.State ok = Wait(d => ProfileApi.UploadPhoto(first, true, d));
        Assert.Null(ok.Error);
        Assert.True(ok.PhotoPending);
        Assert.Contains(stub.Asked, a => a.Path == "/profile/photo?video=1" && a.Auth == "Bearer tok");
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(AppData.Folder, ProfilePhotos.OwnFile)));
        Assert.Equal(200, ProfilePhotos.Own!.Rect.Width);
        Assert.Equal(("/photos/new.jpg", 1), (Prefs.GetString(ProfileApi.PhotoUrlKey), Prefs.GetInt(ProfileApi.PhotoPendingKey)));

        Sprite own = ProfilePhotos.Own!;
        // The second picture would become 256 wide and the first is 200, so the widths checked
        // here and after the reset show which of them was kept in memory and on disk.
        ProfileApi.State failed = Wait(d => ProfileApi.UploadPhoto(ProfilePhotos.SquareJpeg(Banded(300, 300), out _)!, false, d));
        Assert.Equal("That picture is too small", failed.Error);
        Assert.Same(own, ProfilePhotos.Own);
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(AppData.Folder, ProfilePhotos.OwnFile)));
        Assert.Equal("/photos/new.jpg", Prefs.GetString(ProfileApi.PhotoUrlKey));

        // The photo read back by the next process is the one kept.
        ProfilePhotos.Reset();
        Assert.Equal(200, ProfilePhotos.Own!.Rect.Width);
    }

    /// <summary>
    /// A body that can't be read as a profile is an error even with status 200. For a failing
    /// status the server's own error text wins, and without one the status number is shown.
    /// </summary>
    [Theory]
    [InlineData(200, "<html>oops</html>", "Bad answer from the server")]
    [InlineData(200, "", "Bad answer from the server")]
    [InlineData(503, "busy", "Server error 503")]
    [InlineData(400, "{\"error\":\"nickname taken\"}", "nickname taken")]
    public void AnAnswerThatIsNotAProfileBecomesTheError(int status, string body, string error)
    {
        using var stub = new LoopbackServer((path, _) => path.StartsWith("/v1/", StringComparison.Ordinal) ? (200, Token()) : (status, body));
        Backend.Reset(Config(stub.Url, stub.Url));
        Assert.Equal(error, Wait(ProfileApi.Get).Error);
        Assert.False(Prefs.Has(ProfileApi.PhotoUrlKey));
    }

    [Fact]
    public void SavingSendsTheCountryClearsTheDirtyFlagAndRemovingForgetsTheOwnPhoto()
    {
        using var stub = new LoopbackServer((path, _) => path.StartsWith("/v1/", StringComparison.Ordinal) ? (200, Token())
            : (200, "{\"uid\":\"me\",\"nickname\":\"Nova\",\"avatar\":\"bubbo\",\"photoUrl\":\"\"}"));
        Backend.Reset(Config(stub.Url, stub.Url));
        // Setting the country marks the profile dirty until a save succeeds. Save is given only
        // the nickname and avatar, so the "de" in the expected body must come from PlayerProfile.
        PlayerProfile.Country = "de";
        Assert.True(PlayerProfile.Dirty);
        // The photo is put in place locally, without an upload, so that RemovePhoto has both a
        // sprite and a file to clear.
        ProfilePhotos.SetOwn(ProfilePhotos.SquareJpeg(Banded(200, 200), out _));

        Assert.Null(Wait(d => ProfileApi.Save("Nova", "bubbo", d)).Error);
        Assert.False(PlayerProfile.Dirty);
        Assert.Contains(stub.Asked, a => a.Path == "/profile" && a.Body == "{\"nickname\":\"Nova\",\"country\":\"de\",\"avatar\":\"bubbo\"}");

        Assert.Null(Wait(ProfileApi.RemovePhoto).Error);
        Assert.Null(ProfilePhotos.Own);
        Assert.False(File.Exists(Path.Combine(AppData.Folder, ProfilePhotos.OwnFile)));
        Assert.Contains(stub.Asked, a => a.Path == "/profile/photo/remove");
    }
}
