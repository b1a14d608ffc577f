using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Lumorin.Engine.Storage;
using Lumorin.Game;

namespace Lumorin.Online;

/// <summary>
/// The player's public identity kept in the preference store: nickname (made up until chosen),
/// country, avatar character and a local id, with the flag that makes the services resend it.
/// </summary>
public static partial class PlayerProfile
{
    public const string NicknameKey = "profile.nickname";
    public const string CountryKey = "profile.country";
    public const string AutoKey = "profile.country.auto";
    public const string SourceKey = "profile.country.src";
    public const string AvatarKey = "profile.avatar";
    public const string IdKey = "profile.id";
    public const string DirtyKey = "profile.dirty";
    /// <summary>No country: a desktop whose locale names no region leaves it to the player (the profile picks one).</summary>
    public const string NoCountry = "";
    private const string PrivateRelay = "@privaterelay.appleid.com";

    private static bool _detected;

    [GeneratedRegex("^Bix[0-9]{4}$")]
    private static partial Regex MadeUp();

    public static string Nickname
    {
        get
        {
            string n = Prefs.GetString(NicknameKey);
            if (n.Length > 0)
                return n;
            n = "Bix" + RandomNumberGenerator.GetInt32(1000, 10000);
            Prefs.SetString(NicknameKey, n);
            Prefs.Save();
            return n;
        }
        set => Change(NicknameKey, value ?? "");
    }

    public static bool HasMadeUpNickname => MadeUp().IsMatch(Nickname);

    public static string Country
    {
        get
        {
            string c = Prefs.GetString(CountryKey);
            if (c.Length == 2)
                return c;
            string auto = AutoCountry();
            return auto.Length == 2 ? auto : NoCountry;
        }
        set => Change(CountryKey, (value ?? "").ToLowerInvariant());
    }

    /// <summary>The country for the server: none (the field left out) until there is one.</summary>
    public static string? CountryToSend => Country.Length == 2 ? Country : null;

    public static string AvatarCharacter
    {
        get => Prefs.GetString(AvatarKey, Prefs.GetString(Characters.Key, "bix"));
        set => Change(AvatarKey, value ?? "");
    }

    public static string Id
    {
        get
        {
            string id = Prefs.GetString(IdKey);
            if (id.Length > 0)
                return id;
            id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            Prefs.SetString(IdKey, id);
            Prefs.Save();
            return id;
        }
    }

    /// <summary>True while the server may not hold the current nickname, country and avatar.</summary>
    public static bool Dirty
    {
        get => Prefs.GetInt(DirtyKey, 1) == 1;
        set => Prefs.SetInt(DirtyKey, value ? 1 : 0);
    }

    private static void Change(string key, string value)
    {
        Prefs.SetString(key, value);
        Dirty = true;
        Prefs.Save();
    }

    /// <summary>A nickname from a sign-in account's name or e-mail, or null when nothing usable is left.</summary>
    public static string? AccountName(string? name, string? email)
    {
        string from = (name ?? "").Trim();
        if (from.Length == 0 && !string.IsNullOrEmpty(email) && !email.EndsWith(PrivateRelay, StringComparison.OrdinalIgnoreCase))
        {
            int at = email.IndexOf('@');
            from = at < 0 ? email : email[..at];
        }
        var sb = new StringBuilder(16);
        foreach (char raw in from)
        {
            if (sb.Length >= 16)
                break;
            char c = raw == '\t' ? ' ' : raw;
            if (char.IsLetterOrDigit(c) || c is '-' or '.' or '_')
                sb.Append(c);
            else if (c == ' ' && sb.Length > 0 && sb[^1] != ' ')
                sb.Append(c);
        }
        string result = sb.ToString().Trim();
        return result.Length < 2 ? null : result;
    }

    /// <summary>The country the device suggests; one detection a process, and a region never overrules a SIM or network answer.</summary>
    public static string AutoCountry()
    {
        string stored = Prefs.GetString(AutoKey);
        if (_detected)
            return stored;
        _detected = true;
        string found = DeviceCountry.Detect();
        if (found.Length != 2 || found == stored)
            return stored;
        string src = Prefs.GetString(SourceKey);
        if (stored.Length == 2 && DeviceCountry.Source == "region" && src.Length > 0 && src != "region")
            return stored;
        Prefs.SetString(AutoKey, found);
        Prefs.SetString(SourceKey, DeviceCountry.Source);
        Dirty = true;
        Prefs.Save();
        return found;
    }

    /// <summary>Lets the next read detect the country again (a new data folder).</summary>
    public static void Reset() => _detected = false;
}
