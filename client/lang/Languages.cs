namespace Lumorin.Lang;

/// <summary>The languages the game ships a table for, in the order the setting steps through them.</summary>
public static class Languages
{
    public const string English = "en";

    public static readonly Language[] All =
    [
        new("en", "English", ",", "."),
        new("ko", "한국어", ",", "."),
        new("ja", "日本語", ",", "."),
        new("zh-Hans", "简体中文", ",", "."),
        new("es", "Español", ".", ","),
        new("pt-BR", "Português (Brasil)", ".", ","),
        // French groups with a narrow no-break space, Russian with a no-break space.
        new("fr", "Français", "\u202f", ","),
        new("de", "Deutsch", ".", ","),
        new("ru", "Русский", "\u00a0", ","),
    ];

    public static Language? Find(string? code) => All.FirstOrDefault(l => l.Code == code);

    /// <summary>The next (or previous) language of the list, wrapping round.</summary>
    public static Language Step(string code, int by)
    {
        int i = Array.FindIndex(All, l => l.Code == code);
        return All[((Math.Max(i, 0) + by) % All.Length + All.Length) % All.Length];
    }

    /// <summary>
    /// The desktop's language, as the C library picks it: LC_ALL, then LC_MESSAGES, then LANG; the
    /// first that is set decides. English when it names none of ours.
    /// </summary>
    public static Language FromEnvironment(Func<string, string?> env)
    {
        foreach (string name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? value = env(name);
            if (!string.IsNullOrEmpty(value))
                return FromLocale(value);
        }
        return All[0];
    }

    /// <summary>A POSIX locale name ("de_DE.UTF-8", "pt_BR", "zh_CN.GB18030@x") as one of ours.</summary>
    public static Language FromLocale(string locale)
    {
        string name = locale.Split('.', '@')[0].Replace('-', '_');
        string[] parts = name.Split('_');
        string lang = parts[0].ToLowerInvariant();
        string code = lang switch
        {
            "zh" => "zh-Hans",
            "pt" => "pt-BR",
            _ => lang,
        };
        return Find(code) ?? All[0];
    }
}
