using Lumorin.Engine.Storage;
using Lumorin.Lang;
using Lumorin.Shared;

namespace Lumorin.Online;

/// <summary>
/// The player's friend code and friend list on the game's server: fetch, add by code, remove.
/// Only the own code is kept on this side, and a counter that tells screens their list is stale.
/// </summary>
public static class FriendsApi
{
    public const string CodeKey = "friends.code";
    public const string Alphabet = FriendCode.Alphabet;
    public const int CodeLength = FriendCode.Length;
    public static string OfflineText => Tr.Get("online.friends_offline");
    public static string BadAnswer => Tr.Get("online.bad_answer");
    public const float TimeoutSeconds = 15f;

    /// <summary>The server's friend list, or the error to show (null on success).</summary>
    public sealed class List : FriendWire.ListJ
    {
        public string? Error;
    }

    /// <summary>The server's answer to an add, or the error to show (null on success).</summary>
    public sealed class AddResult : FriendWire.AddResultJ
    {
        public string? Error;
    }

    public static bool Online => Backend.Auth != null;

    /// <summary>The own code as the server last gave it; empty before the first answer.</summary>
    public static string CachedCode => Prefs.GetString(CodeKey);

    /// <summary>Raised by every add or remove that went through.</summary>
    public static int Version { get; private set; }

    public static void Get(Action<List> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Send("GET", "/friends", null, (json, error) =>
        {
            List? list = error == null ? WireJson.Read<List>(json) : null;
            if (list == null)
            {
                done(new List { Error = error ?? BadAnswer });
                return;
            }
            list.Friends ??= [];
            list.Friends.RemoveAll(static f => f == null);
            list.Error = null;
            if (!string.IsNullOrEmpty(list.Code) && list.Code != CachedCode)
            {
                Prefs.SetString(CodeKey, list.Code);
                Prefs.Save();
            }
            done(list);
        });
    }

    public static void Add(string code, Action<AddResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Send("POST", "/friends/add", WireJson.Write(new FriendWire.CodeJ { Code = code ?? "" }), (json, error) =>
        {
            AddResult? r = error == null ? WireJson.Read<AddResult>(json) : null;
            if (r == null)
            {
                done(new AddResult { Error = error ?? BadAnswer });
                return;
            }
            r.Error = null;
            Version++;
            done(r);
        });
    }

    public static void Remove(string uid, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Send("POST", "/friends/remove", WireJson.Write(new FriendWire.UidJ { Uid = uid ?? "" }), (_, error) =>
        {
            if (error == null)
                Version++;
            done(error);
        });
    }

    /// <summary>A code as typed or linked, in canonical form; null when it cannot be a friend code.</summary>
    public static string? Normalize(string? code) => FriendCode.Normalize(code);

    private static void Send(string method, string path, string? body, Action<string?, string?> done)
    {
        if (!Online)
        {
            done(null, OfflineText);
            return;
        }
        ServerCall.Json(method, path, body, TimeoutSeconds, done);
    }
}
