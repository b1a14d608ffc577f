namespace Lumorin.Lang;

/// <summary>
/// Which plural form a count takes in each of the game's languages, after the common locale data's
/// cardinal rules for whole numbers: Korean, Japanese and Chinese have one form; Russian tells one,
/// few and many apart; French counts 0 and 1 as one; the rest have one and other.
/// </summary>
public static class PluralRules
{
    public const string One = "one", Few = "few", Many = "many", Other = "other";

    /// <summary>The forms a language's table must give for every plural text.</summary>
    public static string[] Forms(string language) => language switch
    {
        "ko" or "ja" or "zh-Hans" => [Other],
        "ru" => [One, Few, Many, Other],
        _ => [One, Other],
    };

    public static string Category(string language, long n)
    {
        long a = Math.Abs(n);
        switch (language)
        {
            case "ko" or "ja" or "zh-Hans":
                return Other;
            case "ru":
                long mod10 = a % 10, mod100 = a % 100;
                if (mod10 == 1 && mod100 != 11)
                    return One;
                if (mod10 is >= 2 and <= 4 && mod100 is < 12 or > 14)
                    return Few;
                return Many;
            case "fr" or "pt-BR":
                // Both count zero with one ("0 pièce", "0 moeda").
                return a <= 1 ? One : Other;
            default:
                return a == 1 ? One : Other;
        }
    }
}
