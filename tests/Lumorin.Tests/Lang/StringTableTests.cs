/*
 * Tests the text tables on small JSON literals, from parsing to the finished string. A lookup goes
 * to the table's own key, then to the fallback table, then gives back the key itself; a count
 * first picks a plural form through PluralRules. Filling in placeholders comes last and rests on
 * the same cutting of text that TextTemplate shows.
 */
using Lumorin.Lang;

namespace Lumorin.Tests.Lang;

public class StringTableTests
{
    /// <summary>
    /// Serves as the fallback for the tables below; "only.english" is left out of the Korean one on
    /// purpose.
    /// </summary>
    private static readonly StringTable English = StringTable.Parse("en", """
        {
          "title.play": "PLAY",
          "hud.attempt": "Attempt {attempt}",
          "stats.runs": { "one": "{n} run", "other": "{n} runs" },
          "only.english": "Here"
        }
        """);

    [Fact]
    public void PlaceholdersAreFilledByNameAndAnUnknownOneStaysAsWritten()
    {
        Assert.Equal("Attempt 7", English.Get("hud.attempt", [("attempt", "7")]));
        // An argument whose name does not occur is ignored, and the placeholder without a value
        // stays visible instead of turning blank.
        Assert.Equal("Attempt {attempt}", English.Get("hud.attempt", [("other", "7")]));
        Assert.Equal("PLAY", English.Get("title.play", [("attempt", "7")]));
    }

    [Fact]
    public void AMissingKeyFallsBackToEnglishAndThenShowsItself()
    {
        var ko = StringTable.Parse("ko", """{ "title.play": "플레이", "stats.runs": { "other": "{n}판" } }""", English);
        Assert.Equal("플레이", ko.Get("title.play"));
        Assert.Equal("Here", ko.Get("only.english"));
        Assert.Equal("no.such.key", ko.Get("no.such.key"));
        // The count 3 chooses the form, while the digits shown come from the "n" argument, so a
        // caller has to pass both.
        Assert.Equal("3판", ko.Count("stats.runs", 3, [("n", "3")]));
    }

    /// <summary>
    /// Russian goes by the last digits: 1 is "one" (21) unless the number ends in 11 (111), 2 to 4
    /// are "few" (24) unless it ends in 12 to 14, and the rest, 0 included, are "many". French and
    /// Brazilian Portuguese count 0 as "one".
    /// </summary>
    [Theory]
    [InlineData("en", 1, "one")]
    [InlineData("en", 0, "other")]
    [InlineData("en", 2, "other")]
    [InlineData("fr", 0, "one")]
    [InlineData("fr", 1, "one")]
    [InlineData("fr", 2, "other")]
    [InlineData("pt-BR", 0, "one")]
    [InlineData("de", 0, "other")]
    [InlineData("ko", 1, "other")]
    [InlineData("ja", 1, "other")]
    [InlineData("zh-Hans", 1, "other")]
    [InlineData("ru", 1, "one")]
    [InlineData("ru", 21, "one")]
    [InlineData("ru", 2, "few")]
    [InlineData("ru", 24, "few")]
    [InlineData("ru", 5, "many")]
    [InlineData("ru", 11, "many")]
    [InlineData("ru", 12, "many")]
    [InlineData("ru", 14, "many")]
    [InlineData("ru", 111, "many")]
    [InlineData("ru", 0, "many")]
    public void EachLanguageCountsWithItsOwnPluralForms(string language, long n, string form) =>
        Assert.Equal(form, PluralRules.Category(language, n));

    [Fact]
    public void APluralTextPicksTheFormOfTheCountAndOtherWhenTheFormIsMissing()
    {
        var ru = StringTable.Parse("ru", """{ "stats.runs": { "one": "{n} забег", "few": "{n} забега", "other": "{n} забегов" } }""", English);
        Assert.Equal("1 run", English.Count("stats.runs", 1, [("n", "1")]));
        Assert.Equal("2 runs", English.Count("stats.runs", 2, [("n", "2")]));
        Assert.Equal("22 забега", ru.Count("stats.runs", 22, [("n", "22")]));
        // No "many" form given: "other" stands in.
        Assert.Equal("5 забегов", ru.Count("stats.runs", 5, [("n", "5")]));
    }

    /// <summary>
    /// A plural entry must have "other", since it stands in for missing forms. Assert.Throws wants
    /// the exact type, so the JSON cut off midway must also surface as FormatException and not as
    /// the reader's own exception.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{ \"a\": 3 }")]
    [InlineData("{ \"a\": { \"one\": \"x\" } }")]
    [InlineData("{ \"a\": { \"other\": 1 } }")]
    [InlineData("{ \"a\": ")]
    public void ATableThatIsNotTextsOrPluralFormsIsRefused(string json) =>
        Assert.Throws<FormatException>(() => StringTable.Parse("xx", json));

    [Fact]
    public void ATemplateCutsATextAtItsPlaceholders()
    {
        TextTemplate t = TextTemplate.Parse("vs {name}  {gap}!");
        // A part is either literal text with a null name or a placeholder name with empty text, in
        // reading order. Spaces between placeholders are kept as they are.
        Assert.Equal([("vs ", null), ("", "name"), ("  ", null), ("", "gap"), ("!", null)], t.Parts);
        Assert.Equal([("{open", null)], TextTemplate.Parse("{open").Parts);
        // A repeated name is listed once, and braces around words with spaces are not a
        // placeholder.
        Assert.Equal(["name", "gap"], StringTable.Placeholders("vs {name}  {gap} {name} {not a name}"));
    }
}
