/*
 * Drives the profile screen by pressing its nodes, then checks its status line, the stored
 * PlayerProfile and the requests that reach a local stub server. An online test calls Server
 * first, which points Backend at the stub, and then Open, which waits for the profile to load; a
 * test that sets up no server runs offline. Saves and uploads finish in the background, so a test
 * pumps until IsBusy clears before it reads the result. Backend, PlayerProfile and ProfilePhotos
 * hold static state, and the "Game" collection keeps its test classes from running side by side on
 * it.
 */
using System.Numerics;
using System.Text.Json;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Online;
using Lumorin.Tests.Online;
using Lumorin.Ui;

namespace Lumorin.Tests.Ui;

/// <summary>The profile screen pressed as a player does, offline and against a stub of the game's server.</summary>
[Collection("Game")]
public sealed class ProfileScreenTests : OnlineScope
{
    private readonly UiSystem _sys = ScreenTaps.NewSystem();

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one. ProfilePhotos is
    /// static, and a picture from an earlier test could otherwise still be there.
    /// </summary>
    public ProfileScreenTests() => ProfilePhotos.Reset();

    /// <summary>
    /// The sign-in answer. Its localId is "me", the same uid that the stub profiles below give
    /// back.
    /// </summary>
    private static string Token() => JsonSerializer.Serialize(new { idToken = "tok", refreshToken = "r", localId = "me", expiresIn = "3600" });

    /// <summary>A server whose profile answers come from <paramref name="profile"/> (path, body).</summary>
    private static LoopbackServer Server(Func<string, string, (int, string)> profile)
    {
        // One stub plays both services, so both addresses in the config are the same: a path under
        // /v1/ gets the sign-in token and the rest goes to the test's own function. The caller
        // owns the stub and disposes it.
        var stub = new LoopbackServer((path, body) => path.StartsWith("/v1/", StringComparison.Ordinal) ? (200, Token()) : profile(path, body));
        Backend.Reset(Config(stub.Url, stub.Url));
        return stub;
    }

    private ProfileScreen Open(StageCatalog? catalog = null)
    {
        var screen = new ProfileScreen(_sys.Root, catalog, null);
        // Online, State is filled from the server's answer, so the stub has to give a uid or this
        // wait cannot succeed. Offline there is nothing to wait for.
        if (ProfileApi.Online)
            Pump(() => screen.State.Uid.Length > 0);
        return screen;
    }

    private void Press(ProfileScreen s, string name) => ScreenTaps.Press(_sys, s.Root.FindDeep(name)!);

    [Fact]
    public void AFriendsRowShowsTheFriendsPhotoWhereTheyHaveOne()
    {
        using var stub = new LoopbackServer((_, _) => (404, "{}"));
        Backend.Reset(Config(stub.Url, stub.Url));
        var friends = new FriendsScreen(_sys.Root, null, null);
        friends.Row(new Lumorin.Shared.FriendWire.FriendJ { Uid = "a", Nickname = "Ada", Avatar = "bix", PhotoUrl = "/photos/ada.jpg" }, -400);
        friends.Row(new Lumorin.Shared.FriendWire.FriendJ { Uid = "b", Nickname = "Bo", Avatar = "bix" }, -500);
        // TakeLast picks the two rows added just above, in the order they were added, whatever
        // else the list holds.
        UiNode[] rows = [.. friends.Root.FindDeep("List")!.FindDeep("Content")!.Children.Where(c => c.Name == "Friend").TakeLast(2)];
        Assert.Equal([true, false], rows.Select(r => r.FindDeep("Photo") != null));
    }

    /// <summary>
    /// Presses 16 units inside the rect's left edge, not outside it. CanvasBounds counts y from the
    /// bottom and the pointer from the top, hence the 1080 minus the middle: bounds from 700 to 780
    /// give a pointer y of 340. The layout has to be current before the bounds are read.
    /// </summary>
    private void PressLeftOf(RectTransform r)
    {
        _sys.Layout();
        var (min, max) = r.CanvasBounds();
        var at = new Vector2(min.X + 16, 1080 - (min.Y + max.Y) / 2);
        _sys.Update(new UiInput { Pointer = at, Held = true, Down = true, Typed = "" }, 1 / 60f);
        _sys.Update(new UiInput { Pointer = at, Up = true, Typed = "" }, 1 / 60f);
    }

    /// <summary>
    /// Looks at the body alone, not the path. A profile load has an empty body, so it is not
    /// counted.
    /// </summary>
    private static int Posts(LoopbackServer stub, string key) => stub.Asked.Count(a => a.Body.Contains(key, StringComparison.Ordinal));

    [Fact]
    public void ANicknameOfOneLetterIsRefusedWithoutARequestAndTheServersNicknameIsShownAfterASave()
    {
        using LoopbackServer stub = Server((_, body) => body.Length == 0 ? (200, "{\"uid\":\"me\",\"nickname\":\"Old\"}")
            : (200, "{\"uid\":\"me\",\"nickname\":\"Nova_1\",\"avatar\":\"bix\"}"));
        ProfileScreen s = Open();
        // Trimmed, this is a single letter; the spaces must not help it reach the minimum of 2.
        s.NameInput.Text = " A ";
        Press(s, "Save");
        Assert.Equal("A nickname needs at least 2 letters.", s.Status);
        Assert.Equal(0, Posts(stub, "nickname"));

        s.NameInput.Text = "  Nova  ";
        Press(s, "Save");
        // The press only starts the save, so the screen is still busy here and the answer arrives
        // while pumping.
        Assert.True(s.IsBusy);
        Pump(() => !s.IsBusy);
        // StartsWith checks two things: the name is sent trimmed, and nickname is the first field
        // in the body.
        Assert.Contains(stub.Asked, a => a.Body.StartsWith("{\"nickname\":\"Nova\"", StringComparison.Ordinal));
        // The stub answers "Nova_1" to a request for "Nova", and the server's version must win
        // both in the box and in the stored profile.
        Assert.Equal(("Saved.", "Nova_1", "Nova_1", false), (s.Status, s.NameInput.Text, PlayerProfile.Nickname, PlayerProfile.Dirty));
    }

    /// <summary>
    /// An error with a lower-case "nickname" is replaced by the rule, while "Nickname rude" passes
    /// unchanged, so capitals matter. Each case is tried on the function alone and then through a
    /// save refused with 400, which must also leave the stored nickname as it was.
    /// </summary>
    [Theory]
    [InlineData("nickname is taken", "Nicknames are 2-16 letters, digits, spaces and _ - .")]
    [InlineData("nickname", "Nicknames are 2-16 letters, digits, spaces and _ - .")]
    [InlineData("Nickname rude", "Nickname rude")]
    [InlineData("Server error 500", "Server error 500")]
    public void ASaveErrorAboutTheNicknameReadsAsTheRule(string error, string shown)
    {
        Assert.Equal(shown, ProfileScreen.FriendlyNameError(error));
        using LoopbackServer stub = Server((_, body) => body.Length == 0 ? (200, "{\"uid\":\"me\"}") : (400, JsonSerializer.Serialize(new { error })));
        ProfileScreen s = Open();
        string before = PlayerProfile.Nickname;
        s.NameInput.Text = "Nova";
        s.Save();
        Pump(() => !s.IsBusy);
        Assert.Equal((shown, before), (s.Status, PlayerProfile.Nickname));
    }

    [Fact]
    public void PressingTheVideoChoiceThatIsAlreadyOnSendsNothing()
    {
        using LoopbackServer stub = Server((_, body) => (200, body.Contains("false", StringComparison.Ordinal)
            ? "{\"uid\":\"me\",\"photoVideo\":false}" : "{\"uid\":\"me\",\"photoVideo\":true}"));
        ProfileScreen s = Open();
        // The load has an empty body, which does not contain "false", so the stub answers true and
        // the choice starts on.
        Assert.True(s.State.PhotoVideo);
        Press(s, "VideoOn");
        Assert.False(s.IsBusy);
        Assert.Equal(0, Posts(stub, "photoVideo"));

        // This request's body does contain "false", so the stub answers with the choice off. One
        // post in total shows that the earlier press added none.
        Press(s, "VideoOff");
        Pump(() => !s.IsBusy);
        Assert.Equal(1, Posts(stub, "photoVideo"));
        Assert.Equal("OK, champion videos will show your character.", s.Status);
        Assert.False(s.State.PhotoVideo);
    }

    // Without a country the profile offers one to pick; the pick is kept (offline) or sent with
    // the profile (online), and a profile without one leaves the field out for the server.
    [Fact]
    public void TheProfilePicksACountryAndWithoutOneSendsNone()
    {
        // With neither source giving a country, none can be taken from the device and the button
        // has to ask for one.
        DeviceCountry.Locale = static () => null;
        DeviceCountry.Region = static () => null;
        ProfileScreen offline = Open();
        Assert.Equal("Pick one", ScreenTaps.Text(offline.Root.FindDeep("Country")!.FindDeep("Label")!));
        Press(offline, "Country");
        Assert.NotNull(offline.Countries);
        // The list starts at the top of the alphabet.
        ScreenTaps.Press(_sys, offline.Countries!.Root.FindDeep("Country_af")!);
        Assert.Null(offline.Countries);
        Assert.Equal(("af", ProfileScreen.SavedText), (PlayerProfile.Country, offline.Status));
        Assert.Equal("Afghanistan", ScreenTaps.Text(offline.Root.FindDeep("Country")!.FindDeep("Label")!));
        offline.Close();

        // The offline half stored "af". It is overwritten here so that the online save does not
        // send it.
        Engine.Storage.Prefs.SetString(PlayerProfile.CountryKey, "");
        using LoopbackServer stub = Server((_, body) => (200, "{\"uid\":\"me\",\"nickname\":\"Ari\"}"));
        ProfileScreen online = Open();
        Press(online, "Save");
        Pump(() => !online.IsBusy);
        // Last picks the newest request to this path, which is the save and not the load before
        // it.
        Assert.DoesNotContain("country", stub.Asked.Last(a => a.Path == "/profile").Body, StringComparison.Ordinal);
        Press(online, "Country");
        online.Countries!.Pick("fr");
        Pump(() => !online.IsBusy);
        Assert.Contains("\"country\":\"fr\"", stub.Asked.Last(a => a.Path == "/profile").Body, StringComparison.Ordinal);
        // The stub's answer names no country, so "fr" can only come from the pick, and an answer
        // without the field must not wipe it.
        Assert.Equal(("fr", ProfileScreen.SavedText), (PlayerProfile.Country, online.Status));
    }

    [Fact]
    public void LockedCharactersCannotBeChosenAndAFreeOneIsKeptOffline()
    {
        var catalog = new StageCatalog();
        catalog.Stages.AddRange([GameHarness.Stage("one", "......^........"), GameHarness.Stage("two", "......^^.......")]);
        string before = PlayerProfile.AvatarCharacter;
        ProfileScreen s = Open(catalog);
        Assert.Equal("Photos come with the online ranking.", ScreenTaps.Text(s.Root.FindDeep("PhotoState")!));
        Assert.False(s.Root.FindDeep("Pick")!.Active);

        // A locked character is tried both by a press and by a direct call, as either could let it
        // through. This comes before the free one because the status must still be empty.
        Press(s, "Char_moppo");
        s.PickCharacter("twinkit");
        Assert.Equal((before, before, ""), (s.AvatarId, PlayerProfile.AvatarCharacter, s.Status));

        Press(s, "Char_bubbo");
        Assert.Equal(("bubbo", "bubbo", "Saved."), (s.AvatarId, PlayerProfile.AvatarCharacter, s.Status));
        UiNode ring = s.Root.FindDeep("Char_bubbo")!.FindDeep("Avatar")!;
        // The chosen avatar is drawn 8% larger, and a locked one has its face tinted dark.
        Assert.Equal(new Vector2(1.08f, 1.08f), ring.Rect.LocalScale);
        Assert.Equal(new Vector4(0.2f, 0.15f, 0.25f, 0.9f), s.Root.FindDeep("Char_moppo")!.FindDeep("Avatar")!.FindDeep("Face")!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void APickedPictureIsUploadedAndShownAsTheBigAvatarAtOnce()
    {
        using LoopbackServer stub = Server((path, _) => path.StartsWith("/profile/photo", StringComparison.Ordinal)
            ? (200, "{\"uid\":\"me\",\"photoUrl\":\"/photos/x.jpg\",\"photoPending\":true}") : (200, "{\"uid\":\"me\"}"));
        ProfileScreen s = Open();
        Assert.Equal("Choose photo", ScreenTaps.Text(s.Root.FindDeep("Pick")!.FindDeep("Label")!));
        s.Photo([1, 2, 3]);
        Pump(() => !s.IsBusy);
        // The stub accepts whatever is sent to the photo path, so this refusal comes from the
        // game's own check of the three bytes.
        Assert.Equal(ProfilePhotos.NotAPicture, s.Status);

        s.Photo(ProfilePhotoTests.Banded(300, 400));
        Pump(() => !s.IsBusy);
        Assert.StartsWith("Thanks!", s.Status, StringComparison.Ordinal);
        Assert.Equal("In review. Others see your character until it's approved.", ScreenTaps.Text(s.Root.FindDeep("PhotoState")!));
        Assert.Equal("Change photo", ScreenTaps.Text(s.Root.FindDeep("Pick")!.FindDeep("Label")!));
        UiNode photo = s.Root.FindDeep("AvatarSlot")!.FindDeep("Photo")!;
        Assert.True(photo.Active);
        // The player sees their own picture while it is still in review. Same checks for the very
        // same sprite object, not an equal copy.
        Assert.Same(ProfilePhotos.Own, photo.GetComponent<Image>()!.Sprite);
        Assert.True(s.Root.FindDeep("Remove")!.Active);
    }

    [Fact]
    public void WithoutADesktopDialogThePlayerTypesThePathAndThePictureIsSent()
    {
        using LoopbackServer stub = Server((path, _) => path.StartsWith("/profile/photo", StringComparison.Ordinal)
            ? (200, "{\"uid\":\"me\",\"photoUrl\":\"/photos/x.jpg\",\"photoPending\":true}") : (200, "{\"uid\":\"me\"}"));
        using var bin = new TempFolder("lumorin-bin-");
        using var pics = new TempFolder("lumorin-pics-");
        string photo = Path.Combine(pics.Path, "me.png");
        File.WriteAllBytes(photo, ProfilePhotoTests.Banded(300, 300));
        ProfileScreen s = Open();
        string? old = Environment.GetEnvironmentVariable("PATH");
        // PATH now names only an empty folder, so no dialog program can be found there and the
        // screen falls back to a typed path. The variable belongs to the whole process, so the
        // finally block must restore it even when the press throws.
        Environment.SetEnvironmentVariable("PATH", bin.Path);
        try
        {
            Press(s, "Pick");
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", old);
        }
        Assert.Equal(PhotoPicker.NoDialog, s.Status);
        Assert.EndsWith("/", s.PathInput!.Text, StringComparison.Ordinal);
        Assert.False(s.Root.FindDeep("Rules")!.Active);

        s.PathInput.Text = photo;
        Press(s, "Open");
        // Waiting for PhotoPending as well as for idle makes sure that the upload has been
        // answered before the requests are counted.
        Pump(() => s.State.PhotoPending && !s.IsBusy);
        Assert.Equal(1, stub.Count("/profile/photo?video=0"));
        Assert.NotNull(ProfilePhotos.Own);
    }

    [Fact]
    public void AReportableAvatarTogglesItsChipAndTheChipSendsTheReport()
    {
        var row = new UiNode("Row", UiKit.Canvas("Board", _sys.Root, 50).Node);
        UiKit.Place(row.Rect, new Vector2(0, 1), new Vector2(660, -280), new Vector2(1200, 92));
        RectTransform pic = RankingScreen.Avatar(row, "bix", 204, 0, 80, photoUrl: "/photos/p.jpg");
        RankingScreen.Reportable(pic, row, "u2", "Pip");
        // The name is added after Reportable was called and is never passed to it, yet the toggle
        // must still hide it.
        UiNode name = UiKit.Label("Name", row, "Pip", 40, Lumorin.Ui.Ui.Cream).Node;
        ScreenTaps.Press(_sys, pic.Node);
        Assert.NotNull(row.Find("ReportPhoto"));
        // The chip stands in for the name, clear of the photo; pressing the photo again brings the name back.
        Assert.False(name.Active);
        (_, Vector2 picMax) = pic.CanvasBounds();
        (Vector2 chipMin, _) = row.Find("ReportPhoto")!.Rect.CanvasBounds();
        Assert.True(chipMin.X >= picMax.X, $"the chip starts at {chipMin.X}, the photo ends at {picMax.X}");
        PressLeftOf(pic);
        Assert.Null(row.Find("ReportPhoto"));
        Assert.True(name.Active);

        // The last press removed the chip, so the photo is pressed once more to bring it back
        // before the chip itself is pressed.
        PressLeftOf(pic);
        ScreenTaps.Press(_sys, row.Find("ReportPhoto")!);
        // Offline the report cannot go anywhere.
        Assert.Equal("Couldn't send", ScreenTaps.Text(row.Find("ReportPhoto")!.FindDeep("Label")!));
    }

    [Fact]
    public void MyProfileOpensOverTheRankingTakesItsKeysAndClosesWithTheBackKey()
    {
        using var h = new GameHarness(GameHarness.Stage("one", "......^........"));
        Backend.Reset();
        h.Game.ShowRanking(0);
        RankingScreen r = h.Game.RankingOpen!;
        r.OpenProfile();
        ProfileScreen p = h.Game.ProfileOpen!;
        Assert.Same(p, r.ProfileOpen);
        // Back must close only the profile on top. The ranking below it stays alive, which the
        // last lines rely on when it becomes the top screen again.
        Assert.True(h.Game.Screens.Back());
        Assert.True(p.Root.IsDestroyed);
        Assert.Null(h.Game.ProfileOpen);
        Assert.False(r.Root.IsDestroyed);

        // Opened from elsewhere it sits on the screen stack and leaves it when closed.
        ProfileScreen top = h.Game.ShowProfile();
        Assert.Same(top, h.Game.Screens.Top);
        top.Close();
        Assert.Same(r, h.Game.Screens.Top);
    }
}
