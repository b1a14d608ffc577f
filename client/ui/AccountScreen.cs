/*
 * Keeps one overlay in step with the sign-in state held by Backend.Auth. The constructor builds
 * the controls, and Refresh then sets the state text, whether Google sign-in is offered and
 * whether the buttons can be pressed. Sign-in and deletion follow the same path: raise _busy, show
 * a progress text, hand the auth object a callback, and let that callback lower _busy, write the
 * outcome and refresh. While _busy is set neither request can start, and _confirming carries the
 * first press of Delete over to the second.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Ui;
using Lumorin.Lang;
using Lumorin.Online;

namespace Lumorin.Ui;

/// <summary>
/// Whether the player plays as a guest or signed in, sign-in with Google, and deleting the account
/// after a second press. Opened over the settings screen, which gives it the keys while it is open.
/// </summary>
public sealed class AccountScreen : GameScreen
{
    public static string DeleteInfoText => Tr.Get("account.delete_info");

    private readonly Label _state, _status, _deleteLabel;
    private readonly Button _google, _delete;
    private readonly KeyboardFocus _focus = new();
    /// <summary>
    /// Whether the sign-in button joined the focus ring when the screen was built. If so it holds
    /// index 0, Delete 1 and close 2; if not, Delete is 0. Tick relies on these positions.
    /// </summary>
    private readonly bool _googleInFocus;
    private bool _confirming, _busy;

    public AccountScreen(UiNode parent)
    {
        (Root, RectTransform safe, Button close) = OverlayFrame.Build(parent, "AccountScreen", Tr.Get("account.account"), Tr.Get("account.back"), Close);
        UiNode s = safe.Node;
        Vector2 topLeft = new(0, 1);

        _state = UiKit.Label("State", s, "", 38, Ui.Cream, TextAlign.UpperLeft, FontStyle.Normal);
        _state.Wrap = true;
        UiKit.Place(_state.Rect, topLeft, new Vector2(112, -210), new Vector2(1500, 200));

        _google = UiKit.Button("SignInWithGoogle", s, Tr.Get("account.sign_in_with_google"), 42, SignInGoogle, UiKit.Pill(),
            new Vector4(1, 1, 1, 1), Theme.Hex("#1f1f1f"), 16);
        UiKit.Place(_google.Rect, topLeft, new Vector2(112, -440), new Vector2(620, 120));

        var info = UiKit.Label("DeleteInfo", s, DeleteInfoText, 28, UiKit.WithAlpha(Ui.Cream, 0.7f), TextAlign.UpperLeft, FontStyle.Normal);
        info.Wrap = true;
        UiKit.Place(info.Rect, topLeft, new Vector2(112, -620), new Vector2(1500, 120));

        _delete = UiKit.Button("Delete", s, Tr.Get("account.delete_account"), 38, Delete, UiKit.Pill(), Theme.Hex("#e5484d"), new Vector4(1, 1, 1, 1), 16);
        UiKit.Place(_delete.Rect, topLeft, new Vector2(112, -760), new Vector2(620, 110));
        // The caption changes with the confirmation, so the button's label is looked up by its
        // node name; a button without a child called "Label" would fail here.
        _deleteLabel = _delete.Node.FindDeep("Label")!.GetComponent<Label>()!;

        _status = UiKit.Label("Status", s, "", 34, Ui.Yellow, TextAlign.MiddleLeft, FontStyle.Bold);
        UiKit.Place(_status.Rect, Vector2.Zero, new Vector2(112, 70), new Vector2(1500, 84));
        // Has to run before the ring is filled, because it sets the Active flag that decides
        // whether the sign-in button is added.
        Refresh();

        // Top to bottom, then the way back; sign-in only when it is offered.
        _googleInFocus = _google.Node.Active;
        if (_googleInFocus)
            _focus.Add(_google);
        _focus.Add(_delete);
        _focus.Add(close);
    }

    public string StateText => _state.Text;
    public string Status => _status.Text;
    public string DeleteCaption => _deleteLabel.Text;
    public bool Busy => _busy;
    public bool GoogleShown => _google.Node.Active;
    public int Focused => _focus.Focused;

    public override bool Back()
    {
        Close();
        return true;
    }

    public override void Tick(float dt)
    {
        // The old index tells the direction. Arriving at a hidden 0 from 1 means moving up, so the
        // focus goes on to -1; from 2, or from 0 itself, it goes to 1, which is Delete.
        int before = _focus.Focused;
        _focus.Tick();
        // Signing in hides the sign-in button; the ring passes over it the way it was moving.
        if (_googleInFocus && _focus.Focused == 0 && !_google.Node.Active)
            _focus.MoveTo(before == 1 ? -1 : 1);
    }

    public void Refresh()
    {
        // Without an auth object both flags stay false and the player is shown as a guest. Apple
        // wins when both providers are tied.
        FirebaseAuthRest? auth = Backend.Auth;
        bool apple = auth?.IsApple == true;
        bool google = auth?.IsGoogle == true;
        if (apple || google)
        {
            string label = apple ? auth!.AppleLabel : auth!.GoogleLabel;
            string with = apple ? "Apple" : "Google";
            _state.Text = label.Length > 0
                ? Tr.Get("account.signed_in_as", ("provider", with), ("label", label))
                : Tr.Get("account.signed_in_with", ("provider", with));
        }
        else if (GoogleSignIn.Available)
        {
            _state.Text = Tr.Get("account.guest_sign_in_hint");
        }
        else
        {
            _state.Text = Tr.Get("account.playing_as_a_guest");
        }
        _google.Node.Active = !apple && !google && GoogleSignIn.Available;
        _google.Interactable = !_busy;
        _delete.Interactable = !_busy;
    }

    /// <summary>Only while the button is offered, so a key press cannot reach a hidden one.</summary>
    public void SignInGoogle()
    {
        if (_google.Node.Active)
            StartSignIn("Google", (a, done) => a.SignInWithGoogle(done));
    }

    /// <summary>Signs in with <paramref name="with"/> ("Google" or "Apple") through <paramref name="signIn"/>.</summary>
    public void StartSignIn(string with, Action<FirebaseAuthRest, Action<string?>> signIn)
    {
        // signIn must call its callback in the end, or _busy stays set and both buttons stay
        // disabled. A null error means success; any other text is shown as it is.
        ArgumentNullException.ThrowIfNull(signIn);
        FirebaseAuthRest? auth = Backend.Auth;
        if (_busy || auth == null)
            return;
        // Raised before the call, so a callback that answers at once still leaves it lowered.
        _busy = true;
        _status.Text = Tr.Get("account.signing_in");
        Refresh();
        signIn(auth, error =>
        {
            // The screen may have been closed while the request ran, and its labels are then gone.
            if (Root.IsDestroyed)
                return;
            _busy = false;
            _status.Text = error == null
                ? Tr.Get(with == "Apple" ? "account.tied_to_apple" : "account.tied_to_google")
                : error;
            Refresh();
        });
    }

    public void Delete()
    {
        FirebaseAuthRest? auth = Backend.Auth;
        if (_busy || auth == null)
            return;
        // The first press only arms the deletion and returns, with nothing sent. The busy check
        // above comes first, so a press during a request does not arm it.
        if (!_confirming)
        {
            _confirming = true;
            _deleteLabel.Text = Tr.Get("account.tap_again_to_delete");
            _status.Text = Tr.Get("account.cannot_undo");
            return;
        }
        _busy = true;
        _status.Text = Tr.Get("account.deleting");
        Refresh();
        auth.DeleteAccount(error =>
        {
            if (Root.IsDestroyed)
                return;
            // Disarmed whatever the outcome, so another deletion takes two presses again.
            _confirming = false;
            _busy = false;
            _deleteLabel.Text = Tr.Get("account.delete_account");
            // Three answers are told apart: null is done, an empty text is cancelled, and anything
            // else is a message to show.
            _status.Text = error == null ? Tr.Get("account.deleted")
                : error.Length == 0 ? Tr.Get("account.delete_cancelled") : error;
            Refresh();
        });
    }
}
