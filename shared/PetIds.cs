namespace Lumorin.Shared;

/// <summary>The pets' ids, as replays carry them; a run without a pet carries none.</summary>
public static class PetIds
{
    public const string Chirp = "chirp";
    public const string Noto = "noto";
    public const string Bloop = "bloop";
    public const string Jello = "jello";
    public const string Glim = "glim";

    /// <summary>In the wardrobe's order.</summary>
    public static readonly IReadOnlyList<string> All = [Chirp, Noto, Bloop, Jello, Glim];

    public static bool Has(string? id) => id is not null && All.Contains(id, StringComparer.Ordinal);
}
