using Lumorin.Engine.Storage;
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
    public const string OfflineText = "Friends come with the online ranking";
    public const string BadAnswer = "Bad answer from the server";
    public const float TimeoutSeconds = 15f;

    public sealed class Friend
    {
        public string Uid = "";
        public string Nickname = "";
        public string Country = "";
        public string Avatar = "";
        public string PhotoUrl = "";
        public int Crowns;
    }

    public sealed class List
    {
        public string Code = "";
        public int Max;
        public List<Friend> Friends = [];
        public string? Error;
    }

    public sealed class AddResult
    {
        public bool Added;
        public bool Already;
        public Friend? Friend;
        public string? Error;
    }

    public sealed class CodeJ
    {
        public string Code = "";
    }

    public sealed class UidJ
    {
        public string Uid = "";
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
            List? list = error == null ? Wire.Read<List>(json) : null;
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
        Send("POST", "/friends/add", Wire.Write(new CodeJ { Code = code ?? "" }), (json, error) =>
        {
            AddResult? r = error == null ? Wire.Read<AddResult>(json) : null;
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
        Send("POST", "/friends/remove", Wire.Write(new UidJ { Uid = uid ?? "" }), (_, error) =>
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
