/*
 * Checks how the game settles on a language and how that language writes numbers. A code can come
 * from the command line, the saved setting or the desktop's locale variables, and the tests feed
 * these in as plain strings and lookup functions, so the machine's own environment plays no part.
 * The rest covers the number marks of a culture and the ring of languages the setting steps
 * through.
 */
using Lumorin.Lang;

namespace Lumorin.Tests.Lang;

public class LanguagesTests
{
    /// <summary>
    /// Encoding and modifier do not matter, and a region without its own table takes the one its
    /// language has: zh_TW gives zh-Hans, pt_PT gives pt-BR. C, POSIX and a language the game
    /// lacks, such as nl, end in English.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("ko_KR.UTF-8", "ko")]
    [InlineData("ja_JP.eucJP", "ja")]
    [InlineData("zh_CN.GB18030", "zh-Hans")]
    [InlineData("zh_TW.UTF-8", "zh-Hans")]
    [InlineData("pt_BR", "pt-BR")]
    [InlineData("pt_PT.UTF-8", "pt-BR")]
    [InlineData("fr_CA.UTF-8@euro", "fr")]
    [InlineData("ru_RU.KOI8-R", "ru")]
    [InlineData("es_MX", "es")]
    [InlineData("en_GB.UTF-8", "en")]
    [InlineData("C.UTF-8", "en")]
    [InlineData("POSIX", "en")]
    [InlineData("nl_NL.UTF-8", "en")]
    public void ADesktopLocaleBecomesOneOfTheGamesLanguages(string locale, string code) =>
        Assert.Equal(code, Languages.FromLocale(locale).Code);

    [Fact]
    public void TheFirstLocaleVariableThatIsSetDecidesInTheCLibrarysOrder()
    {
        // When no name matches, FirstOrDefault gives a default tuple whose Value is null, which is
        // how an unset variable looks.
        static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
            name => vars.FirstOrDefault(v => v.Name == name).Value;
        Assert.Equal("ja", Languages.FromEnvironment(Env(("LC_ALL", "ja_JP.UTF-8"), ("LC_MESSAGES", "de_DE"), ("LANG", "fr_FR"))).Code);
        // A variable that is set but empty is passed over like an unset one, so LC_MESSAGES
        // decides.
        Assert.Equal("de", Languages.FromEnvironment(Env(("LC_ALL", ""), ("LC_MESSAGES", "de_DE"), ("LANG", "fr_FR"))).Code);
        Assert.Equal("fr", Languages.FromEnvironment(Env(("LANG", "fr_FR.UTF-8"))).Code);
        Assert.Equal("en", Languages.FromEnvironment(Env()).Code);
    }

    [Fact]
    public void TheCommandLineBeatsTheSettingWhichBeatsTheDesktop()
    {
        static string? Korean(string name) => name == "LANG" ? "ko_KR.UTF-8" : null;
        Assert.Equal("ru", LanguageChoice.Pick("ru", "de", Korean));
        Assert.Equal("de", LanguageChoice.Pick(null, "de", Korean));
        // An unknown code on the command line does not force English: the choice falls through to
        // the setting.
        Assert.Equal("de", LanguageChoice.Pick("klingon", "de", Korean));
        Assert.Equal("ko", LanguageChoice.Pick(null, "", Korean));
    }

    /// <summary>
    /// French groups digits with the narrow no-break space and Russian with the no-break space,
    /// written as escapes because both look like a plain space in source.
    /// </summary>
    [Theory]
    [InlineData("en", "12,345,678", "97.5")]
    [InlineData("ko", "12,345,678", "97.5")]
    [InlineData("de", "12.345.678", "97,5")]
    [InlineData("pt-BR", "12.345.678", "97,5")]
    [InlineData("fr", "12\u202f345\u202f678", "97,5")]
    [InlineData("ru", "12\u00a0345\u00a0678", "97,5")]
    public void NumbersAreWrittenWithTheLanguagesMarks(string code, string whole, string tenths)
    {
        var culture = Tr.CultureOf(Languages.Find(code)!);
        Assert.Equal(whole, 12_345_678L.ToString("N0", culture));
        Assert.Equal(tenths, 97.5.ToString("F1", culture));
    }

    [Fact]
    public void TheSettingStepsThroughAllNineLanguagesAndWrapsRound()
    {
        Assert.Equal(["English", "한국어", "日本語", "简体中文", "Español", "Português (Brasil)", "Français", "Deutsch", "Русский"],
            Languages.All.Select(l => l.OwnName));
        Assert.Equal("ko", Languages.Step("en", 1).Code);
        // English is first and Russian last in the list, so one step back from en and one step on
        // from ru both cross the end.
        Assert.Equal("ru", Languages.Step("en", -1).Code);
        Assert.Equal("en", Languages.Step("ru", 1).Code);
        Assert.Equal(Languages.All.Length, Languages.All.Select(l => l.Code).Distinct().Count());
    }
}
