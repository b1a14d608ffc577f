using Lumorin.Engine.Net;
using Lumorin.Engine.Storage;
using Lumorin.Lang;
using Lumorin.Shared;

namespace Lumorin.Online;

/// <summary>
/// The player's profile on the game's server: read and save it, upload and remove the photo, the
/// champion-video consent, and reports of other players' photos. Every call ends in one callback on
/// the main thread; a failure is a text for the player, never a throw.
/// </summary>
public static class ProfileApi
{
    public static string Offline => Tr.Get("online.profile_offline");
    public static string BadAnswer => Tr.Get("online.bad_answer");
    public const string PhotoUrlKey = "profile.photoUrl";
    public const string PhotoPendingKey = "profile.photoPending";
    private const float Timeout = 30f;

    /// <summary>The server's profile answer; <see cref="Error"/> is set here on failure, null on success.</summary>
    public sealed class State : ProfileWire.StateJ
    {
        public string? Error;
    }




    public static bool Online => Backend.Auth != null;

    public static void Get(Action<State> done) => Call("GET", "/profile", null, null, done);

    public static void Save(string nickname, string avatar, Action<State> done)
    {
        string json = WireJson.Write(new ProfileWire.ProfileJ { Nickname = nickname ?? "", Country = PlayerProfile.CountryToSend, Avatar = avatar ?? "" });
        Call("POST", "/profile", Json(json), "application/json", s =>
        {
            if (s.Error == null)
            {
                PlayerProfile.Dirty = false;
                Prefs.Save();
            }
            done(s);
        });
    }

    public static void SetPhotoVideo(bool ok, Action<State> done) =>
        Call("POST", "/profile", Json(WireJson.Write(new ProfileWire.ProfileJ { PhotoVideo = ok })), "application/json", done);

    /// <summary>Tells the server the player has read the photo note; the answer is not needed.</summary>
    public static void NoteSeen()
    {
        if (Online)
            Call("POST", "/profile", Json(WireJson.Write(new ProfileWire.ProfileJ { PhotoNoteSeen = true })), "application/json", static _ => { });
    }

    public static void UploadPhoto(byte[] jpg, bool video, Action<State> done)
    {
        ArgumentNullException.ThrowIfNull(jpg);
        Call("POST", "/profile/photo?video=" + (video ? "1" : "0"), jpg, "image/jpeg", s =>
        {
            if (s.Error == null)
                ProfilePhotos.SetOwn(jpg);
            done(s);
        });
    }

    public static void RemovePhoto(Action<State> done) =>
        Call("POST", "/profile/photo/remove", Json("{}"), "application/json", s =>
        {
            if (s.Error == null)
                ProfilePhotos.SetOwn(null);
            done(s);
        });

    /// <summary>Reports another player's photo: null on success, else the text to show.</summary>
    public static void Report(string uid, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!Online)
        {
            done(Offline);
            return;
        }
        ServerCall.Send("POST", "/photo/report", Json(WireJson.Write(new ProfileWire.ReportJ { Uid = uid ?? "" })), "application/json", Timeout, true,
            (_, error) => done(error));
    }

    private static byte[] Json(string json) => System.Text.Encoding.UTF8.GetBytes(json);

    private static void Call(string method, string path, byte[]? body, string? type, Action<State> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!Online)
        {
            done(new State { Error = Offline });
            return;
        }
        ServerCall.Send(method, path, body, type, Timeout, true, AnswerLimits.Profile, (HttpRequest? r, string? error) =>
        {
            State? s = error == null ? WireJson.Read<State>(r?.Text) : null;
            if (s == null)
            {
                done(new State { Error = error ?? BadAnswer });
                return;
            }
            s.Error = null;
            Remember(s);
            done(s);
        });
    }

    private static void Remember(State s)
    {
        Prefs.SetString(PhotoUrlKey, s.PhotoUrl ?? "");
        Prefs.SetInt(PhotoPendingKey, s.PhotoPending ? 1 : 0);
        Prefs.Save();
    }
}
