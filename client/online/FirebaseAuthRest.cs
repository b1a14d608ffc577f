/*
 * Turns a stored refresh token, or a new anonymous sign-up, into short-lived ID tokens and hands
 * them to callers through callbacks. Token answers from memory while it can; otherwise it queues
 * the caller and lets a single Fetch coroutine serve the whole queue. Every successful answer
 * passes through Apply, which updates the cached token, the refresh token in Secrets and the uid
 * in Prefs together. Provider sign-in gets a token first so that the provider is linked to the
 * current account, and deletion needs one too. The sign-in and deletion callbacks receive null for
 * success, an empty string when the player cancelled, and otherwise a message to show.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;
using Lumorin.Engine;
using Lumorin.Engine.Net;
using Lumorin.Engine.Storage;
using Lumorin.Lang;
using Lumorin.Shared;

namespace Lumorin.Online;

/// <summary>
/// The player's account on the identity service: a silent anonymous account, fresh ID tokens for
/// every call (one request at a time however many ask), links to Google or Apple, deletion. The
/// refresh token lives in the owner-only secrets file, never in the preference store or a log.
/// </summary>
public sealed class FirebaseAuthRest
{
    public const string UidKey = "auth.uid";
    public const string RefreshKey = "auth.refresh";
    public const float TimeoutSeconds = 15f;

    private readonly BackendConfig _cfg;
    private string? _idToken;
    /// <summary>
    /// Already shortened by the safety margin in Apply, so it is compared with Now directly.
    /// </summary>
    private DateTime _expires;
    /// <summary>
    /// True from the Token call that starts Fetch until its answer has been handled; callers
    /// arriving meanwhile only join the queue.
    /// </summary>
    private bool _busy;
    private readonly List<Action<string?>> _waiting = [];

    public sealed class IdpReq
    {
        public string PostBody = "";
        public string RequestUri = "";
        public string IdToken = "";
        public bool ReturnSecureToken = true;
        public bool ReturnIdpCredential = true;
    }

    public sealed class RevokeReq
    {
        public string IdToken = "";
        public string ProviderId = "";
        public string TokenType = "";
        public string Token = "";
    }

    /// <summary>
    /// Holds both spellings because the accounts calls answer in camel case and the token refresh
    /// in snake case; Apply takes whichever is filled.
    /// </summary>
    public sealed class TokenResp
    {
        public string IdToken = "";
        public string RefreshToken = "";
        public string LocalId = "";
        public string ExpiresIn = "";
        [JsonPropertyName("id_token")] public string IdTokenSnake = "";
        [JsonPropertyName("refresh_token")] public string RefreshTokenSnake = "";
        [JsonPropertyName("user_id")] public string UserIdSnake = "";
        [JsonPropertyName("expires_in")] public string ExpiresInSnake = "";
        public string ErrorMessage = "";
    }

    public FirebaseAuthRest(BackendConfig cfg) => _cfg = cfg;

    /// <summary>The clock the token lifetime is measured on (tests move it).</summary>
    public Func<DateTime> Now = static () => DateTime.UtcNow;

    public string Uid => Prefs.GetString(UidKey);
    public bool IsApple => Prefs.GetInt("auth.apple") == 1;
    public bool IsGoogle => Prefs.GetInt("auth.google") == 1;
    public string AppleLabel => Prefs.GetString("auth.appleLabel");
    public string GoogleLabel => Prefs.GetString("auth.googleLabel");

    /// <summary>An unsent request: POST with a body, else GET; 15 s.</summary>
    public static HttpRequest Raw(string url, string? body, string contentType)
    {
        // Only a null body makes a GET; an empty string is still a POST. The content type is
        // ignored without a body.
        var r = new HttpRequest(body != null ? "POST" : "GET", url) { Timeout = TimeoutSeconds, MaxBytes = AnswerLimits.Small };
        if (body != null)
        {
            r.Body = Encoding.UTF8.GetBytes(body);
            r.Header("Content-Type", contentType);
        }
        return r;
    }

    private string Accounts(string path) => _cfg.IdentityUrl + path + "?key=" + Uri.EscapeDataString(_cfg.ApiKey);

    /// <summary>
    /// Every identity call sends the bundle header; account deletion and Apple revocation pass
    /// false to leave the Android one out.
    /// </summary>
    private HttpRequest Identity(string url, string body, string contentType, bool android = true)
    {
        HttpRequest r = Raw(url, body, contentType);
        r.Header("X-Ios-Bundle-Identifier", _cfg.BundleId);
        if (android)
            r.Header("X-Android-Package", _cfg.BundleId);
        return r;
    }

    /// <summary>A valid ID token, or null when none can be had. A cached one arrives before this returns.</summary>
    public void Token(Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (_idToken != null && Now() < _expires)
        {
            done(_idToken);
            return;
        }
        // Queued before the busy check, so a caller arriving during a request is answered by that
        // request.
        _waiting.Add(done);
        if (_busy)
            return;
        _busy = true;
        BackendRunner.It.Start(Fetch());
    }

    private IEnumerator Fetch()
    {
        string refresh = Secrets.Get(RefreshKey) ?? "";
        // Without a refresh token this creates a new anonymous account; with one it renews the
        // existing account's ID token.
        HttpRequest req = refresh.Length == 0
            ? Identity(Accounts("/v1/accounts:signUp"), "{\"returnSecureToken\":true}", "application/json")
            : Identity(_cfg.TokenUrl + "/v1/token?key=" + Uri.EscapeDataString(_cfg.ApiKey),
                "grant_type=refresh_token&refresh_token=" + Uri.EscapeDataString(refresh), "application/x-www-form-urlencoded");
        req.Send();
        yield return req;
        string? token = null;
        if (req.Succeeded)
        {
            token = Apply(WireJson.Read<TokenResp>(req.Text));
        }
        else
        {
            Log.Warn(string.Format(CultureInfo.InvariantCulture, "Lumorin sign-in failed ({0}): {1}", req.Status, req.Error ?? req.Text));
            // A 400 to a refresh means the stored token is not accepted, so it is dropped and the
            // next Token call signs up anew. Other failures, such as a lost connection, keep it,
            // because losing it would lose an anonymous account. This round's callers still get
            // null.
            if (req.Status == 400 && refresh.Length > 0)
                Secrets.Delete(RefreshKey);
        }
        // The flag and the queue are reset before anyone is called, and the loop runs over a copy,
        // so a callback may call Token again: it starts a new request instead of changing the list
        // being walked.
        _busy = false;
        Action<string?>[] callers = [.. _waiting];
        _waiting.Clear();
        foreach (Action<string?> c in callers)
            c(token);
    }

    private string? Apply(TokenResp? r)
    {
        if (r == null)
            return null;
        static string Pick(string a, string b) => a.Length > 0 ? a : b;
        string token = Pick(r.IdToken, r.IdTokenSnake);
        string refresh = Pick(r.RefreshToken, r.RefreshTokenSnake);
        string uid = Pick(r.LocalId, r.UserIdSnake);
        // The lifetime arrives as text; a missing or unreadable one counts as 0, which makes the
        // token good for this answer only.
        if (!int.TryParse(Pick(r.ExpiresIn, r.ExpiresInSnake), NumberStyles.Integer, CultureInfo.InvariantCulture, out int life))
            life = 0;
        // An answer without an ID token clears the cache and yields null, yet a refresh token or
        // uid it carries is still stored below. With a life of 3600 the token is reused for 3540
        // seconds; with 30 the sum is 0, so the next call fetches again.
        _idToken = token.Length > 0 ? token : null;
        // Used until a minute before its end; a token living under a minute is never reused.
        _expires = Now().AddSeconds(Math.Max(60, life) - 60);
        if (refresh.Length > 0)
            Secrets.Set(RefreshKey, refresh);
        if (uid.Length > 0)
            Prefs.SetString(UidKey, uid);
        Prefs.Save();
        return _idToken;
    }

    public void SignInWithApple(Action<string?> done)
    {
        string nonce = AppleSignIn.NewNonce();
        AppleSignIn.Ask(nonce, false, a =>
        {
            if (!a.Ok)
            {
                done(a.Cancelled ? "" : Tr.Get("online.apple_failed", ("error", a.Error ?? "")));
                return;
            }
            string label = a.Name.Length > 0 ? a.Name : a.Email;
            // The nonce given to Apple is repeated here so the identity service can match it with
            // the ID token. If no token can be had, t is null and the sign-in goes ahead without
            // linking.
            Token(t => SignInWithIdp("id_token=" + a.IdToken + "&providerId=apple.com&nonce=" + nonce, t, "apple", label, "Apple", done,
                PlayerProfile.AccountName(a.Name, a.Email)));
        });
    }

    public void SignInWithGoogle(Action<string?> done)
    {
        GoogleSignIn.Ask(a =>
        {
            if (!a.Ok)
            {
                done(a.Cancelled ? "" : Tr.Get("online.google_failed", ("error", a.Error ?? "")));
                return;
            }
            // Google accounts are labelled by e-mail first, Apple ones by name first.
            string label = a.Email.Length > 0 ? a.Email : a.Name;
            Token(t => SignInWithIdp("id_token=" + a.IdToken + "&providerId=google.com", t, "google", label, "Google", done,
                PlayerProfile.AccountName(a.Name, a.Email)));
        });
    }

    /// <summary>Signs in with a provider's ID token, linking it to <paramref name="linkTo"/>'s account when given.</summary>
    public void SignInWithIdp(string postBody, string? linkTo, string kind, string label, string providerName, Action<string?> done, string? accountName)
    {
        var body = new IdpReq { PostBody = postBody, RequestUri = "http://localhost", IdToken = linkTo ?? "" };
        string json = WireJson.Write(body);
        // Without an account to link, the field has to be absent, not empty. The match includes
        // the leading comma, so IdToken must not become the first field written.
        if (linkTo == null)
            json = json.Replace(",\"idToken\":\"\"", "", StringComparison.Ordinal);
        HttpRequest req = Identity(Accounts("/v1/accounts:signInWithIdp"), json, "application/json");
        Http.Send(BackendRunner.It, req, r =>
        {
            // Tested before success is judged. The retry passes null for linkTo, so this branch
            // cannot be taken a second time.
            if (linkTo != null && (r.Text.Contains("FEDERATED_USER_ID_ALREADY_LINKED", StringComparison.Ordinal)
                || r.Text.Contains("CREDENTIAL_ALREADY_IN_USE", StringComparison.Ordinal)))
            {
                // The identity already owns an account: the player moves to it.
                SignInWithIdp(postBody, null, kind, label, providerName, done, accountName);
                return;
            }
            TokenResp? t = r.Succeeded ? WireJson.Read<TokenResp>(r.Text) : null;
            // A success status is not enough: the answer may still carry an error message or lack
            // a token.
            if (t == null || t.IdToken.Length == 0 || t.ErrorMessage.Length > 0)
            {
                Log.Warn("Lumorin " + providerName + " sign-in failed: " + (r.Error ?? r.Text));
                done(Tr.Get("online.sign_in_failed", ("provider", providerName)));
                return;
            }
            // From here the cached token, refresh token and uid are those of the provider's
            // account.
            Apply(t);
            Prefs.SetInt("auth." + kind, 1);
            if (label.Length > 0)
                Prefs.SetString("auth." + kind + "Label", label);
            // Replaces only a made-up nickname, never one the player chose.
            if (accountName != null && PlayerProfile.HasMadeUpNickname)
                PlayerProfile.Nickname = accountName;
            Prefs.Save();
            done(null);
        });
    }

    /// <summary>
    /// The refresh token is not listed, as it lives in Secrets and is deleted separately. A new
    /// per-account preference key belongs here, or it outlives the account.
    /// </summary>
    private static readonly string[] DeletedKeys =
    [
        UidKey, "auth.apple", "auth.appleLabel", "auth.google", "auth.googleLabel", Ranking.PendingKey,
        PlayerProfile.IdKey, PlayerProfile.NicknameKey, PlayerProfile.CountryKey, PlayerProfile.AvatarKey, PlayerProfile.DirtyKey,
        "profile.photoUrl", "profile.photoPending",
    ];

    /// <summary>Deletes the account on the server and the identity service, then every local key of it.</summary>
    public void DeleteAccount(Action<string?> done)
    {
        if (IsApple)
        {
            AppleSignIn.Ask(AppleSignIn.NewNonce(), false, a =>
            {
                // Only a cancel stops the deletion. If Apple fails otherwise, it goes on with a
                // null code, which skips the revocation.
                if (!a.Ok && a.Cancelled)
                    done("");
                else
                    BackendRunner.It.Start(Delete(a.Ok ? a.Code : null, done));
            });
            return;
        }
        if (IsGoogle)
            GoogleSignIn.SignOut();
        BackendRunner.It.Start(Delete(null, done));
    }

    private IEnumerator Delete(string? appleCode, Action<string?> done)
    {
        string? token = null;
        // Needed beside token, since null is also a valid answer. With a cached token the callback
        // runs at once and the loop below never waits.
        bool got = false;
        Token(t =>
        {
            token = t;
            got = true;
        });
        while (!got)
            yield return null;
        if (token == null)
        {
            done(Tr.Get("online.cant_reach"));
            yield break;
        }
        if (appleCode != null)
        {
            HttpRequest revoke = Identity(Accounts("/v2/accounts:revokeToken"),
                WireJson.Write(new RevokeReq { IdToken = token, ProviderId = "apple.com", TokenType = "CODE", Token = appleCode }), "application/json", android: false);
            revoke.Send();
            yield return revoke;
            // A failed revocation is logged and does not hold up the deletion.
            if (!revoke.Succeeded)
                Log.Warn("Apple token revoke failed: " + revoke.Text);
        }
        HttpRequest server = Raw(_cfg.ApiUrl + "/account/delete", "{}", "application/json");
        server.Header("Authorization", "Bearer " + token);
        server.Send();
        yield return server;
        // The game's server goes first, while the account behind the token still exists. On
        // failure nothing local has been removed, so the player can try again. Status 0 or less is
        // reported as no connection.
        if (!server.Succeeded)
        {
            done(server.Status > 0
                ? Tr.Get("online.delete_failed", ("status", server.Status))
                : Tr.Get("online.no_connection_retry"));
            yield break;
        }
        HttpRequest account = Identity(Accounts("/v1/accounts:delete"), "{\"idToken\":\"" + token + "\"}", "application/json", android: false);
        account.Send();
        yield return account;
        // Only logged: the server's data is already gone, so the local clean-up runs regardless.
        if (!account.Succeeded)
            Log.Warn("Firebase account delete failed: " + account.Text);
        Secrets.Delete(RefreshKey);
        foreach (string k in DeletedKeys)
            Prefs.Delete(k);
        Prefs.Save();
        ProfilePhotos.ForgetAll();
        // Without this, Token would keep handing out the deleted account's token until it expired.
        _idToken = null;
        done(null);
    }
}
