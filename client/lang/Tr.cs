using System.Globalization;

namespace Lumorin.Lang;

/// <summary>
/// The texts the player sees, in the language in use. A player sees one language per process, so
/// the table in use is one for the process: the boot and the language setting set it; until then
/// it is English. Numbers filled into a text follow the language's culture.
/// </summary>
public static class Tr
{
    private static StringTable? _table;
    private static CultureInfo _culture = CultureOf(Languages.All[0]);

    public static StringTable Table => _table ??= LangFiles.English();

    public static string Language => Table.Language;

    /// <summary>Numbers, dates and periods of the language in use.</summary>
    public static CultureInfo Culture => _culture;

    public static void Use(StringTable table)
    {
        _table = table;
        _culture = CultureOf(Languages.Find(table.Language) ?? Languages.All[0]);
    }

    /// <summary>The invariant culture with the language's number marks: the game carries no locale data of the system's.</summary>
    public static CultureInfo CultureOf(Language language)
    {
        ArgumentNullException.ThrowIfNull(language);
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberGroupSeparator = language.Group;
        c.NumberFormat.NumberDecimalSeparator = language.Decimal;
        return CultureInfo.ReadOnly(c);
    }

    /// <summary>Puts a language's table in use over the English one (English itself when it has none).</summary>
    public static void UseLanguage(string code) => Use(LangFiles.Load(code, Table.Fallback ?? Table));

    public static string Get(string key) => Table.Get(key);

    public static string Get(string key, params ReadOnlySpan<(string Name, object Value)> args)
    {
        Span<(string, string)> filled = new (string, string)[args.Length];
        for (int i = 0; i < args.Length; i++)
            filled[i] = (args[i].Name, Show(args[i].Value));
        return Table.Get(key, filled);
    }

    /// <summary>A plural text for n, which fills "{n}".</summary>
    public static string Count(string key, long n, params ReadOnlySpan<(string Name, object Value)> args)
    {
        var filled = new (string, string)[args.Length + 1];
        filled[0] = ("n", n.ToString(_culture));
        for (int i = 0; i < args.Length; i++)
            filled[i + 1] = (args[i].Name, Show(args[i].Value));
        return Table.Count(key, n, filled);
    }

    /// <summary>The key's text cut at its placeholders, for a line written into a buffer every frame.</summary>
    public static TextTemplate Template(string key) => TextTemplate.Parse(Table.Get(key));

    /// <summary>A whole number with the language's thousands separator ("12,345", "12 345", "12.345").</summary>
    public static string Whole(long n) => n.ToString("N0", _culture);

    /// <summary>A number with the given decimals, in the language's way of writing them.</summary>
    public static string Decimal(double value, int decimals) => value.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), _culture);

    private static string Show(object value) => value switch
    {
        string s => s,
        IFormattable f => f.ToString(null, _culture),
        _ => value.ToString() ?? "",
    };
}
