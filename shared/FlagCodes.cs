using System.Collections.Frozen;

namespace Lumorin.Shared;

/// <summary>
/// The countries the game has a flag for, in the order of the flag sheet's cells: the only
/// countries a profile may name.
/// </summary>
public static class FlagCodes
{
    /// <summary>Two lower-case letters each; a code's index is its cell on the sheet.</summary>
    public static readonly IReadOnlyList<string> All = Load();

    private static readonly FrozenSet<string> _known = All.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>True for a code of the list, written in lower case.</summary>
    public static bool Has(string? code) => code is { Length: 2 } && _known.Contains(code);

    private static string[] Load()
    {
        using Stream? s = typeof(FlagCodes).Assembly.GetManifestResourceStream("flags.txt");
        if (s is null)
            return [];
        using var reader = new StreamReader(s);
        return reader.ReadToEnd().Trim().Split(',').Select(c => c.Trim().ToLowerInvariant()).ToArray();
    }
}
