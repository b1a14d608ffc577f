/*
 * Finds a two-letter, lower-case country code from desktop settings. Detect asks the Locale
 * delegate first and the Region delegate only if that gives no usable code, passing each answer
 * through Alpha2 to normalise it and Ok to accept it. Source is static and records the outcome of
 * the latest Detect, so read it after that call. Both delegates can be replaced, and ResetSources
 * puts the defaults back.
 */
using System.Globalization;
using Lumorin.Engine;

namespace Lumorin.Online;

/// <summary>
/// The player's country guessed from the desktop: the locale's country, then the system's region.
/// A phone would ask its SIM card and mobile network first; a desktop has neither.
/// </summary>
public static class DeviceCountry
{
    // Every assigned ISO 3166-1 country: alpha-3 in capitals, then its alpha-2 code.
    public const string Alpha3 = "ABWaw AFGaf AGOao AIAai ALAax ALBal ANDad AREae ARGar ARMam ASMas ATAaq ATFtf ATGag AUSau AUTat AZEaz BDIbi BELbe BENbj BESbq BFAbf BGDbd BGRbg BHRbh BHSbs BIHba BLMbl BLRby BLZbz BMUbm BOLbo BRAbr BRBbb BRNbn BTNbt BVTbv BWAbw CAFcf CANca CCKcc CHEch CHLcl CHNcn CIVci CMRcm CODcd COGcg COKck COLco COMkm CPVcv CRIcr CUBcu CUWcw CXRcx CYMky CYPcy CZEcz DEUde DJIdj DMAdm DNKdk DOMdo DZAdz ECUec EGYeg ERIer ESHeh ESPes ESTee ETHet FINfi FJIfj FLKfk FRAfr FROfo FSMfm GABga GBRgb GEOge GGYgg GHAgh GIBgi GINgn GLPgp GMBgm GNBgw GNQgq GRCgr GRDgd GRLgl GTMgt GUFgf GUMgu GUYgy HKGhk HMDhm HNDhn HRVhr HTIht HUNhu IDNid IMNim INDin IOTio IRLie IRNir IRQiq ISLis ISRil ITAit JAMjm JEYje JORjo JPNjp KAZkz KENke KGZkg KHMkh KIRki KNAkn KORkr KWTkw LAOla LBNlb LBRlr LBYly LCAlc LIEli LKAlk LSOls LTUlt LUXlu LVAlv MACmo MAFmf MARma MCOmc MDAmd MDGmg MDVmv MEXmx MHLmh MKDmk MLIml MLTmt MMRmm MNEme MNGmn MNPmp MOZmz MRTmr MSRms MTQmq MUSmu MWImw MYSmy MYTyt NAMna NCLnc NERne NFKnf NGAng NICni NIUnu NLDnl NORno NPLnp NRUnr NZLnz OMNom PAKpk PANpa PCNpn PERpe PHLph PLWpw PNGpg POLpl PRIpr PRKkp PRTpt PRYpy PSEps PYFpf QATqa REUre ROUro RUSru RWArw SAUsa SDNsd SENsn SGPsg SGSgs SHNsh SJMsj SLBsb SLEsl SLVsv SMRsm SOMso SPMpm SRBrs SSDss STPst SURsr SVKsk SVNsi SWEse SWZsz SXMsx SYCsc SYRsy TCAtc TCDtd TGOtg THAth TJKtj TKLtk TKMtm TLStl TONto TTOtt TUNtn TURtr TUVtv TWNtw TZAtz UGAug UKRua UMIum URYuy USAus UZBuz VATva VCTvc VENve VGBvg VIRvi VNMvn VUTvu WLFwf WSMws YEMye ZAFza ZMBzm ZWEzw";

    /// <summary>"region" when a source answered, else "".</summary>
    public static string Source { get; private set; } = "";

    /// <summary>Where the desktop keeps its locale (tests swap them).</summary>
    public static Func<string?> Locale = LocaleCountry;
    public static Func<string?> Region = static () => RegionInfo.CurrentRegion.TwoLetterISORegionName;

    /// <summary>Back to the desktop's own sources.</summary>
    public static void ResetSources()
    {
        // The delegates are static, so a replacement stays in force for later lookups until both
        // are set back.
        Locale = LocaleCountry;
        Region = static () => RegionInfo.CurrentRegion.TwoLetterISORegionName;
    }

    /// <summary>
    /// Returns "" when neither source yields an accepted code. The listed exceptions are logged and
    /// count as no answer; others reach the caller.
    /// </summary>
    public static string Detect()
    {
        try
        {
            string code = Alpha2(Locale());
            if (Ok(code))
            {
                Source = "region";
                return code;
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warn("country lookup failed: " + e.Message);
        }
        // Stays "" if the lookup throws, which Ok then rejects.
        string region = "";
        try
        {
            region = Alpha2(Region());
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warn("country lookup failed: " + e.Message);
        }
        if (Ok(region))
        {
            Source = "region";
            return region;
        }
        Source = "";
        return "";
    }

    /// <summary>
    /// Turns a two- or three-letter code into lower-case alpha-2, or "" for null, other lengths and
    /// unknown three-letter codes.
    /// </summary>
    public static string Alpha2(string? code)
    {
        if (string.IsNullOrEmpty(code))
            return "";
        code = code.Trim();
        // Two letters are only lower-cased, not looked up in the table; Ok decides whether they
        // are accepted.
        if (code.Length == 2)
            return code.ToLowerInvariant();
        if (code.Length != 3)
            return "";
        string up = code.ToUpperInvariant();
        // Each entry takes five characters and a space, hence steps of 6; the bound admits the
        // last entry, which has no space after it. "AFG" matches at 6, and the two characters at 9
        // give "af".
        for (int i = 0; i + 5 <= Alpha3.Length; i += 6)
        {
            if (string.CompareOrdinal(Alpha3, i, up, 0, 3) == 0)
                return Alpha3.Substring(i + 3, 2);
        }
        return "";
    }

    /// <summary>
    /// Accepts only codes that Flags knows, so a well-formed code without an entry there counts as
    /// not found.
    /// </summary>
    public static bool Ok(string? code) => code is { Length: 2 } && Flags.Has(code);

    // LC_ALL, then LC_MESSAGES, then LANG: "en_GB.UTF-8" or "de_DE@euro" name the country after "_".
    private static string? LocaleCountry()
    {
        foreach (string name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? v = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(v))
                continue;
            int us = v.IndexOf('_');
            // The first variable that is set decides: with LC_ALL as "C" the result is null
            // without reading LANG, and Detect moves on to Region.
            if (us < 0)
                return null;
            string rest = v[(us + 1)..];
            int end = rest.IndexOfAny(['.', '@']);
            // Drops the encoding or modifier: "GB.UTF-8" becomes "GB" and "DE@euro" becomes "DE".
            return end < 0 ? rest : rest[..end];
        }
        // Reached only when all three variables are unset or empty. The part after the last hyphen
        // is taken, so "zh-Hant-TW" gives "TW" and plain "de" gives null; a script such as "Hans"
        // from "zh-Hans" is dropped later by Alpha2 for its length.
        return CultureInfo.CurrentCulture.Name is { Length: > 3 } n && n.Contains('-') ? n[(n.LastIndexOf('-') + 1)..] : null;
    }
}
