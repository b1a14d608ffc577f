using Lumorin.Shared;
using System.Globalization;
using System.Text;
using Lumorin.Engine.Net;

namespace Lumorin.Online;

/// <summary>
/// One signed-in call to the game's server, shared by the profile, friends, packs and diagnostics
/// fronts: the bearer token, the body and its type, and the error text a player is shown.
/// </summary>
public static class ServerCall
{
    public const string NoSignIn = "Can't sign in right now. Check your connection.";
    public const string NoConnection = "No connection. Try again.";


    /// <summary>
    /// Sends <paramref name="method"/> to apiUrl + <paramref name="path"/>. <paramref name="done"/> gets the
    /// finished request (null when there was no token) and, on failure, the text to show; on success that text is null.
    /// </summary>
    public static void Send(string method, string path, byte[]? body, string? contentType, float timeoutSeconds,
        bool needsToken, Action<HttpRequest?, string?> done) =>
        Send(method, path, body, contentType, timeoutSeconds, needsToken, AnswerLimits.Small, done);

    /// <summary>The same with the most answer bytes taken (see <see cref="AnswerLimits"/>).</summary>
    public static void Send(string method, string path, byte[]? body, string? contentType, float timeoutSeconds,
        bool needsToken, long maxAnswerBytes, Action<HttpRequest?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        BackendConfig? cfg = Backend.Config;
        FirebaseAuthRest? auth = Backend.Auth;
        if (cfg == null || auth == null)
        {
            done(null, NoConnection);
            return;
        }
        auth.Token(token =>
        {
            if (token == null && needsToken)
            {
                done(null, NoSignIn);
                return;
            }
            var req = new HttpRequest(method, cfg.ApiUrl + path) { Timeout = timeoutSeconds, MaxBytes = maxAnswerBytes };
            if (body != null && method != "GET")
            {
                req.Body = body;
                if (contentType != null)
                    req.Header("Content-Type", contentType);
            }
            if (token != null)
                req.Header("Authorization", "Bearer " + token);
            Http.Send(BackendRunner.It, req, r => done(r, r.Succeeded ? null : FailureText(r)));
        });
    }

    /// <summary>A JSON call: GET has no body, anything else sends <paramref name="json"/> or "{}".</summary>
    public static void Json(string method, string path, string? json, float timeoutSeconds, Action<string?, string?> done) =>
        Send(method, path, method == "GET" ? null : Encoding.UTF8.GetBytes(json ?? "{}"), "application/json", timeoutSeconds, true,
            (r, error) => done(error == null ? r!.Text : null, error));

    /// <summary>The server's own error text when it gave one, else its status, else <paramref name="noConnection"/>.</summary>
    public static string FailureText(HttpRequest r, string noConnection = NoConnection)
    {
        ArgumentNullException.ThrowIfNull(r);
        string? message = r.Status > 0 ? WireJson.Read<ErrorJ>(r.Text)?.Error : null;
        if (!string.IsNullOrEmpty(message))
            return message;
        return r.Status > 0 ? "Server error " + r.Status.ToString(CultureInfo.InvariantCulture) : noConnection;
    }
}
