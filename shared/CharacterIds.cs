namespace Lumorin.Shared;

/// <summary>The playable characters' ids, as replays and profiles carry them.</summary>
public static class CharacterIds
{
    public const string Bix = "bix";
    public const string Bubbo = "bubbo";
    public const string Moppo = "moppo";
    public const string Twinkit = "twinkit";
    public const string Puffpaw = "puffpaw";
    public const string SirAcorn = "sirAcorn";

    /// <summary>In the game's order of unlocking.</summary>
    public static readonly IReadOnlyList<string> All = [Bix, Bubbo, Moppo, Twinkit, Puffpaw, SirAcorn];

    public static bool Has(string? id) => id is not null && All.Contains(id, StringComparer.Ordinal);
}
