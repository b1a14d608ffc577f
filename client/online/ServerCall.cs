using System.Globalization;
using System.Text;
using Lumorin.Engine.Net;
using Lumorin.Lang;
using Lumorin.Shared;

namespace Lumorin.Online;

/// <summary>
/// One signed-in call to the game's server, shared by the profile, friends, packs and diagnostics
/// fronts: the bearer token, the body and its type, and the error text a player is shown.
/// </summary>
public static class ServerCall
{
    public static string NoSignIn => Tr.Get("online.no_sign_in");
    public static string NoConnection => Tr.Get("online.no_connection_retry");

    /// <summary>Where the texts of the server's error codes live in the string tables: "server." + code.</summary>
    public const string CodeKeys = "server.";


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

    /// <summary>
    /// What a failed answer tells the player: the game's own text for the server's error code when it
    /// knows the code, else the server's text, else its status, else <paramref name="noConnection"/>.
    /// </summary>
    public static string FailureText(HttpRequest r, string? noConnection = null)
    {
        ArgumentNullException.ThrowIfNull(r);
        ErrorJ? answer = r.Status > 0 ? WireJson.Read<ErrorJ>(r.Text) : null;
        if (answer != null && ErrorText(answer) is { Length: > 0 } message)
            return message;
        return r.Status > 0 ? Tr.Get("online.server_error", ("status", r.Status)) : noConnection ?? NoConnection;
    }

    /// <summary>The text of an error answer in the language in use: a known code's translation, or the server's words.</summary>
    public static string ErrorText(ErrorJ answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        // Only the English table's codes are known: a code the game has no text for shows the server's text.
        if (answer.Code.Length > 0 && Tr.Table.Fallback is var en && (en ?? Tr.Table).Has(CodeKeys + answer.Code))
            return Tr.Get(CodeKeys + answer.Code);
        return answer.Error;
    }
}
