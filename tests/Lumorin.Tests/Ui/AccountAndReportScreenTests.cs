/*
 * Drives the account, report and settings screens without a window, through their own methods,
 * their buttons' click handlers or simulated keys. One UiSystem per test holds the node tree, and
 * a ScreenStack passes keys and the back action to the screen on top. What the screens offer
 * depends on static state: the backend config, the Prefs keys for the identity and the Google
 * account, and whether CrashReporter is running. Each test therefore sets that up before it builds
 * a screen, and those that start the reporter stop it in a finally block.
 */
using Lumorin.Shared;
using Lumorin.Engine;
using Lumorin.Engine.Controls;
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Online;
using Lumorin.Tests.Online;
using Lumorin.Ui;

namespace Lumorin.Tests.Ui;

/// <summary>The account and report screens over the settings, and the settings' top-right buttons.</summary>
[Collection("Game")]
public sealed class AccountAndReportScreenTests : OnlineScope
{
    private readonly UiSystem _sys = new();

    public AccountAndReportScreenTests() => _sys.SetScreen(1920, 1080);

    /// <summary>
    /// Requests go to a loopback port where no server is expected, so they fail without leaving the
    /// machine. No GoogleClientId is given, which keeps the Google button hidden.
    /// </summary>
    private static BackendConfig Offline => new() { ApiKey = "k", ApiUrl = "http://127.0.0.1:9", IdentityUrl = "http://127.0.0.1:9" };

    [Fact]
    public void DeletingNeedsTwoPressesAndClosingInBetweenDeletesNothing()
    {
        Backend.Reset(Offline);
        Prefs.SetString(FirebaseAuthRest.UidKey, "u1");
        var a = new AccountScreen(_sys.Root);
        Assert.Equal("Playing as a guest.", a.StateText);
        a.Delete();
        // The first press only arms the button: the caption and the warning change, but Busy stays
        // false because no request has begun.
        Assert.Equal(("Tap again to delete", "This can't be undone.", false), (a.DeleteCaption, a.Status, a.Busy));
        a.Close();
        Assert.Equal("u1", Prefs.GetString(FirebaseAuthRest.UidKey));
        var again = new AccountScreen(_sys.Root);
        // The armed state belongs to one screen instance, so a reopened screen asks for two
        // presses again.
        Assert.Equal(("Delete account", ""), (again.DeleteCaption, again.Status));
    }

    [Fact]
    public void ACancelledSignInLeavesAnEmptyStatusAndTheGuestText()
    {
        Backend.Reset(new BackendConfig { ApiKey = "k", ApiUrl = "http://127.0.0.1:9", GoogleClientId = "g" });
        var a = new AccountScreen(_sys.Root);
        Assert.True(a.GoogleShown);
        Action<string?>? answer = null;
        // The sign-in flow is passed in as a delegate. Keeping its callback holds the sign-in half
        // done, so the busy state can be looked at.
        a.StartSignIn("Google", (_, done) => answer = done);
        Assert.Equal(("Signing in…", true), (a.Status, a.Busy));
        a.SignInGoogle(); // ignored while busy
        // An empty string stands for a cancelled sign-in and leaves no message, while null reports
        // success.
        answer!("");
        Assert.Equal(("", false), (a.Status, a.Busy));
        Assert.StartsWith("Playing as a guest.\nSign in with Google to keep", a.StateText, StringComparison.Ordinal);
        Assert.EndsWith("reset your computer.", a.StateText, StringComparison.Ordinal);
    }

    [Fact]
    public void ASignedInGoogleAccountIsNamedAndLosesTheSignInButton()
    {
        Backend.Reset(new BackendConfig { ApiKey = "k", ApiUrl = "http://127.0.0.1:9", GoogleClientId = "g" });
        // The stored flag alone makes the screen show a signed-in account, and the label fills the
        // brackets in its text.
        Prefs.SetInt("auth.google", 1);
        Prefs.SetString("auth.googleLabel", "mira@example.com");
        var a = new AccountScreen(_sys.Root);
        Assert.Equal("Signed in with Google (mira@example.com).\nYour rankings, crowns and packs come back when you sign in on another computer.", a.StateText);
        Assert.False(a.GoogleShown);
    }

    [Fact]
    public void WithoutAnIdentityNeitherSignInNorDeletionDoesAnything()
    {
        var a = new AccountScreen(_sys.Root);
        bool called = false;
        a.StartSignIn("Google", (_, _) => called = true);
        a.Delete();
        // Two presses would delete if the first had armed the button. The unchanged caption shows
        // that it did not.
        a.Delete();
        Assert.False(called);
        Assert.Equal(("", "Delete account", false), (a.Status, a.DeleteCaption, a.Busy));
    }

    [Fact]
    public void AReportNeedsACategoryAndAfterSendingTheScreenIsLockedUntilDone()
    {
        Backend.Reset(Offline);
        Assert.True(CrashReporter.Start(AppData.Folder, false));
        try
        {
            var r = new ReportScreen(_sys.Root);
            r.Send();
            Assert.Equal("Pick what happened first.", r.Status);
            // The missing category is caught before anything is written to disk.
            Assert.Empty(CrashReporter.QueuedFiles());

            r.Pick(1);
            r.Send();
            Assert.Equal(("Sending…", false), (r.Status, r.SendEnabled));
            // The report is written to a file before it is sent, so it can be read back here while
            // the screen still says "Sending…".
            string file = Assert.Single(CrashReporter.QueuedFiles());
            var report = WireJson.Read<DiagReport>(File.ReadAllText(file))!;
            Assert.Equal(("Music or timing feels off", ""), (report.Category, report.Text));

            // No server answers: the report stays queued and the player is told so.
            CrashReporter.Update();
            // Sent means that the attempt is over, not that a server took the report: it also
            // turns true when the report stays queued.
            Pump(() => r.Sent);
            Assert.Equal("You seem to be offline. It will be sent later. Report ID " + report.Id, r.Status);
            Assert.Equal(("Done", true, false), (r.SendCaption, r.SendEnabled, r.Input.Enabled));
            // The form is locked by now, so this pick is ignored and the earlier choice of 1
            // stays.
            r.Pick(3);
            Assert.Equal(1, r.Picked);
            // The same method now closes the screen, since its button has become "Done".
            r.Send();
            Assert.True(r.Root.IsDestroyed);
        }
        finally
        {
            CrashReporter.Stop();
        }
    }

    [Fact]
    public void WithoutTheReporterTheReportCannotBeSent()
    {
        var r = new ReportScreen(_sys.Root);
        r.Pick(5);
        r.Send();
        // The button stays enabled and Sent stays false, so a refused report does not lock the
        // form.
        Assert.Equal(("Reports can't be sent from this build.", true, false), (r.Status, r.SendEnabled, r.Sent));
    }

    /// <summary>
    /// Slots start at -330 and go 350 further left each time, in the order report, account,
    /// profile. A hidden button gives null and takes no slot: without the report, the account moves
    /// up to -330 and the profile to -680.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, -330f, -680f, -1030f)]
    [InlineData(false, true, true, null, -330f, -680f)]
    [InlineData(true, false, true, -330f, null, -680f)]
    [InlineData(false, false, true, null, null, -330f)]
    [InlineData(true, true, false, -330f, -680f, null)]
    public void TheTopRightButtonsAreLaidOutLeftwards(bool report, bool account, bool profile, float? reportX, float? accountX, float? profileX) =>
        Assert.Equal((reportX, accountX, profileX), SettingsScreen.TopButtonXs(report, account, profile));

    [Fact]
    public void SettingsShowTheReportAccountAndPlayerIdAndKeepOneOverlayOpen()
    {
        Backend.Reset(Offline);
        Prefs.SetString(FirebaseAuthRest.UidKey, "abc123");
        Assert.True(CrashReporter.Start(AppData.Folder, false));
        try
        {
            var stack = new ScreenStack(_sys.Root);
            SettingsScreen s = stack.Push(new SettingsScreen(_sys.Root, null, null, null));
            Assert.NotNull(s.Root.FindDeep("Report"));
            Assert.NotNull(s.Root.FindDeep("Account"));
            Assert.NotNull(s.Root.FindDeep("Profile"));
            Assert.Equal("Player ID  abc123", s.Root.FindDeep("PlayerId")!.GetComponent<Label>()!.Text);

            // The back key closes the screen on top, not the settings.
            s.Root.FindDeep("Profile")!.GetComponent<Button>()!.OnClick!();
            UiNode profile = s.Over!.Root;
            Assert.Equal("ProfileScreen", profile.Name);
            Assert.True(stack.Back());
            Assert.True(profile.IsDestroyed);
            // With only the settings left, Back returns false and closes nothing, which leaves the
            // key to the caller.
            Assert.False(stack.Back());

            s.Root.FindDeep("Profile")!.GetComponent<Button>()!.OnClick!();
            profile = s.Over!.Root;
            // The click handler is called directly, so it works although the profile screen lies
            // on top. Opening the account must close the profile first.
            s.Root.FindDeep("Account")!.GetComponent<Button>()!.OnClick!();
            Assert.True(profile.IsDestroyed);
            UiNode account = s.Over!.Root;
            s.Root.FindDeep("Report")!.GetComponent<Button>()!.OnClick!();
            Assert.True(account.IsDestroyed);
            // The count is 2, the settings and one overlay, so the replaced screens have left the
            // stack as well as the node tree.
            Assert.Equal(("ReportScreen", 2), (s.Over!.Root.Name, stack.Count));
            UiNode report = s.Over!.Root;
            // Closing the settings must take the open overlay along, or it would stay on the stack
            // without its owner.
            s.Close();
            Assert.True(report.IsDestroyed);
            Assert.Equal(0, stack.Count);
        }
        finally
        {
            CrashReporter.Stop();
        }
    }

    [Fact]
    public void OfflineTheSettingsHaveOnlyTheProfileButtonAndNoPlayerId()
    {
        var s = new SettingsScreen(_sys.Root, null, null, null);
        Assert.Null(s.Root.FindDeep("Report"));
        Assert.Null(s.Root.FindDeep("Account"));
        Assert.NotNull(s.Root.FindDeep("Profile"));
        Assert.Null(s.Root.FindDeep("PlayerId"));
    }

    /// <summary>One frame of the open screens with a key down, as the game ticks them (laid out first: arrows go by position).</summary>
    private void Press(ScreenStack screens, Key key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            _sys.Layout();
            // The key is set before BeginFrame so that this frame sees it go down. The Reset after
            // the tick releases it, which makes each repeat a new press.
            Input.SimulateKey(key, true);
            Input.BeginFrame();
            screens.Tick(1 / 60f);
            Input.Reset();
        }
    }

    /// <summary>The settings open on a stack of their own, as the game opens them.</summary>
    private (ScreenStack Screens, SettingsScreen Settings) OpenSettings()
    {
        var stack = new ScreenStack(_sys.Root);
        return (stack, stack.Push(new SettingsScreen(_sys.Root, null, null, null)));
    }

    [Fact]
    public void TheReportTakesTheKeysOverTheSettingsExceptWhileThePlayerTypes()
    {
        (ScreenStack stack, SettingsScreen s) = OpenSettings();
        ReportScreen r = s.OpenReport();
        Press(stack, Key.Right);
        Press(stack, Key.Return);
        Assert.Equal((1, 1), (r.Focused, r.Picked));
        // Down goes by the screen: the chip under it, then "Send" at the foot, then nowhere further.
        Press(stack, Key.Down);
        // The chips stand in rows of three, so Down from chip 1 lands on chip 4.
        Assert.Equal(4, r.Focused);
        // The first of these four presses reaches "Send" at index 6, and the other three must
        // leave the focus there.
        Press(stack, Key.Down, 4);
        Assert.Equal(6, r.Focused);
        // A category was picked above, so Send gets past that check and the message about the
        // build proves that Return reached the button.
        Press(stack, Key.Return);
        Assert.Equal("Reports can't be sent from this build.", r.Status);

        // Typing: the keys are the field's and the back key only ends the edit.
        _sys.SetFocus(r.Input);
        Press(stack, Key.Left);
        Press(stack, Key.Return);
        Assert.Equal(6, r.Focused);
        Assert.True(stack.Back());
        Assert.False(r.Root.IsDestroyed);
        _sys.SetFocus(null);
        Assert.True(stack.Back());
        Assert.True(r.Root.IsDestroyed);
        Assert.False(stack.Back());

        // "Cancel" comes last, and Shift+Tab goes back to it from the first chip.
        r = s.OpenReport();
        // Shift is set outside Press and still counts, because Press resets the input only after
        // its tick.
        Input.SimulateKey(Key.Shift, true);
        Press(stack, Key.Tab);
        Input.Reset();
        Assert.Equal(7, r.Focused);
        Press(stack, Key.Space);
        Assert.True(r.Root.IsDestroyed);
        Assert.Null(s.Over);
    }

    [Fact]
    public void TheAccountScreenTakesTheKeysOverTheSettingsAndTheBackKeyClosesIt()
    {
        Backend.Reset(Offline);
        Prefs.SetString(FirebaseAuthRest.UidKey, "u1");
        (ScreenStack stack, SettingsScreen s) = OpenSettings();
        AccountScreen a = s.OpenAccount();
        Assert.False(a.GoogleShown);
        // Without a Google button the delete button takes the first key.
        Press(stack, Key.Return);
        Assert.Equal("Tap again to delete", a.DeleteCaption);
        // Tab moves on to the button that closes the screen, so the second Return closes it and
        // does not confirm the deletion.
        Press(stack, Key.Tab);
        Press(stack, Key.Return);
        Assert.True(a.Root.IsDestroyed);

        a = s.OpenAccount();
        Assert.Equal(("Delete account", 0), (a.DeleteCaption, a.Focused));
        Assert.True(stack.Back());
        Assert.True(a.Root.IsDestroyed);
        Assert.False(s.Root.IsDestroyed);
    }

    [Fact]
    public void WhereSignInIsOfferedItTakesTheFirstKeyAndTheRingSkipsItOnceSignedIn()
    {
        Backend.Reset(new BackendConfig { ApiKey = "k", ApiUrl = "http://127.0.0.1:9", GoogleClientId = "g" });
        (ScreenStack stack, SettingsScreen s) = OpenSettings();
        AccountScreen a = s.OpenAccount();
        Assert.Equal((true, 0), (a.GoogleShown, a.Focused));
        Action<string?>? answer = null;
        a.StartSignIn("Google", (_, done) => answer = done);
        // The flag is stored before the answer arrives, because the screen looks again at whether
        // to offer sign-in when it is told of the result.
        Prefs.SetInt("auth.google", 1);
        answer!(null);
        Assert.False(a.GoogleShown);
        // Focus was on the button that went away: the next arrow brings it to the nearest, "Delete account".
        Press(stack, Key.Right);
        Assert.Equal(1, a.Focused);
        // Index 2 lies above "Delete account", so Up reaches it and Down comes back, and the
        // hidden button at 0 is not visited.
        Press(stack, Key.Up);
        Assert.Equal(2, a.Focused);
        Press(stack, Key.Down);
        Assert.Equal(1, a.Focused);
    }
}
