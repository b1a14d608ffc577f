namespace Lumorin.Server.Storage;

/// <summary>One row of a board's order: the player, their best score and 1-based rank.</summary>
public readonly record struct RankedId(string Uid, int Score, long Rank);
