using System.Globalization;
using System.Security.Cryptography;
using Lumorin.Shared;

namespace Lumorin.Server.Players;

/// <summary>What a profile may hold: the same nickname rules the game applies before it sends one.</summary>
public static class ProfileRules
{
    /// <summary>
    /// BadNickname spells out both limits, so change the text along with the numbers.
    /// </summary>
    public const int MaxNickname = 16;
    public const int MinNickname = 2;

    public const string BadNickname = "Nicknames are 2 to 16 letters, digits, spaces, '-', '.' or '_'";
    public const string BadCountry = "That isn't a country of the game";
    public const string BadAvatar = "That isn't a character of the game";

    /// <summary>
    /// The upper bound is exclusive, so the number runs from 1000 to 9999 and the name has 7
    /// characters, within the nickname rules. Two players can draw the same one.
    /// </summary>
    public static string MadeUpNickname() =>
        "Bix" + RandomNumberGenerator.GetInt32(1000, 10000).ToString(CultureInfo.InvariantCulture);

    /// <summary>The nickname as stored, or null when it breaks the rules.</summary>
    public static string? Nickname(string? text)
    {
        if (text is null)
            return null;
        string t = text.Trim();
        // The length is measured after trimming, so " Al " passes as "Al". Two spaces in a row are
        // refused, not collapsed.
        if (t.Length < MinNickname || t.Length > MaxNickname || t.Contains("  ", StringComparison.Ordinal))
            return null;
        foreach (char c in t)
        {
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '-' or '.' or '_'))
                return null;
        }
        return t;
    }

    /// <summary>A country the game has a flag for, in lower case.</summary>
    public static bool IsCountry(string? c) => FlagCodes.Has(c);

    public static bool IsAvatar(string? a) => CharacterIds.Has(a);
}
