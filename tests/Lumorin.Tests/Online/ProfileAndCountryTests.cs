/*
 * Checks how country codes are normalised and detected, and how the player profile comes by its
 * nickname, id and country. Detection reads two static delegates, DeviceCountry.Locale and
 * DeviceCountry.Region, which a test replaces to play a given device. The profile tests work on
 * PlayerProfile and the Prefs keys behind it, so the order of setting keys, resetting and asking
 * matters.
 */
using Lumorin.Engine.Storage;
using Lumorin.Online;

namespace Lumorin.Tests.Online;

[Collection("Game")]
public sealed class ProfileAndCountryTests : OnlineScope
{
    public ProfileAndCountryTests()
    {
        // xUnit builds a new instance for each test case, so every case starts with a device that
        // names no country, whatever machine it runs on.
        DeviceCountry.Locale = static () => null;
        DeviceCountry.Region = static () => null;
    }

    /// <summary>
    /// Three letters count only at the start of a table entry. South Korea's entry is KOR followed
    /// by kr, so ORK occurs inside it when case is ignored, yet must give an empty string.
    /// </summary>
    [Theory]
    [InlineData("XYZ", "")]
    [InlineData(" us ", "us")]
    [InlineData("u", "")]
    [InlineData("KOR", "kr")]
    [InlineData("kor", "kr")]
    [InlineData("ORK", "")]
    [InlineData(null, "")]
    [InlineData("USA1", "")]
    public void Alpha2Normalises(string? code, string expected) => Assert.Equal(expected, DeviceCountry.Alpha2(code));

    [Fact]
    public void TheAlpha3TableHoldsEveryAssignedCountryAndEachHasAFlag()
    {
        string[] entries = DeviceCountry.Alpha3.Split(' ');
        Assert.Equal(249, entries.Length);
        Assert.Equal(entries.OrderBy(e => e, StringComparer.Ordinal), entries);
        // An entry is a three-letter code with the two-letter one behind it, so e[3..] is the part
        // the flags are keyed by.
        Assert.All(entries, e => Assert.True(Flags.Has(e[3..]), e));
        Assert.Equal(249, Flags.Count);
        Assert.Equal(("Germany", "South Korea", "ZZ"), (Flags.Name("de"), Flags.Name("KR"), Flags.Name("zz")));
    }

    /// <summary>
    /// XX has the right shape but is no known country, so the region is asked next. The source
    /// reads "region" even when the locale gave the answer.
    /// </summary>
    [Theory]
    [InlineData("DE", "FR", "de", "region")]
    [InlineData("DEU", "FR", "de", "region")]
    [InlineData("XX", "fr", "fr", "region")]
    [InlineData(null, "FRA", "fr", "region")]
    [InlineData(null, "QZ", "", "")]
    public void DetectionAsksTheLocaleThenTheRegion(string? locale, string? region, string code, string source)
    {
        DeviceCountry.Locale = () => locale;
        DeviceCountry.Region = () => region;
        Assert.Equal(code, DeviceCountry.Detect());
        Assert.Equal(source, DeviceCountry.Source);
    }

    // A locale that names no region used to make every such player South Korean.
    [Fact]
    public void AFreshProfileMakesUpANicknameAndHasNoCountryUntilOneIsFound()
    {
        DeviceCountry.Locale = static () => null;
        DeviceCountry.Region = static () => null;
        string nick = PlayerProfile.Nickname;
        Assert.Matches("^Bix[0-9]{4}$", nick);
        // A second read must give the same made-up name, not draw new digits.
        Assert.Equal(nick, PlayerProfile.Nickname);
        Assert.True(PlayerProfile.HasMadeUpNickname);
        Assert.Matches("^[0-9a-f]{32}$", PlayerProfile.Id);
        Assert.Equal("", PlayerProfile.Country);
        Assert.Null(PlayerProfile.CountryToSend);
        PlayerProfile.Country = "DE";
        Assert.Equal("de", PlayerProfile.Country);
        PlayerProfile.Nickname = "Mira";
        Assert.False(PlayerProfile.HasMadeUpNickname);
    }

    [Fact]
    public void APhonesSimCountryIsNotOverruledByARegion()
    {
        Prefs.SetString(PlayerProfile.AutoKey, "kr");
        Prefs.SetString(PlayerProfile.SourceKey, "sim");
        DeviceCountry.Region = static () => "FR";
        Assert.Equal("kr", PlayerProfile.AutoCountry());
        PlayerProfile.Reset();
        // With the source marked "region" and not "sim", detection decides: the locale gives null
        // and FR becomes "fr".
        Prefs.SetString(PlayerProfile.SourceKey, "region");
        Assert.Equal("fr", PlayerProfile.AutoCountry());
        Assert.Equal("region", Prefs.GetString(PlayerProfile.SourceKey));
    }

    /// <summary>
    /// Runs of blanks and tabs shrink to one space, the ends are trimmed and 16 characters are
    /// kept. The part of the email before the @ serves only when the name leaves nothing usable.
    /// </summary>
    [Theory]
    [InlineData("Ada    Lovelace", null, "Ada Lovelace")]
    [InlineData("!!!", "x@privaterelay.appleid.com", null)]
    [InlineData("", "mira.k+games@example.com", "mira.kgames")]
    [InlineData("Abcdefghijklmnopqrst", null, "Abcdefghijklmnop")]
    [InlineData("\tZoe\t\tKim ", null, "Zoe Kim")]
    public void AnAccountNameBecomesANickname(string? name, string? email, string? expected) =>
        Assert.Equal(expected, PlayerProfile.AccountName(name, email));
}
