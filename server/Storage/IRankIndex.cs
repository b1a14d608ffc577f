namespace Lumorin.Server.Storage;

/// <summary>
/// The order of every board: higher scores first, and of equal scores the earlier verified run
/// (the smaller sequence number) first. Ranks are 1-based.
/// </summary>
public interface IRankIndex
{
    /// <summary>Keeps the better of the stored entry and this one (greater-only).</summary>
    Task OfferAsync(string board, string uid, int score, long seq);

    /// <summary>The player's rank, or 0 when they are not on the board.</summary>
    Task<long> RankAsync(string board, string uid);

    Task<IReadOnlyList<RankedId>> RangeAsync(string board, long start, int count);

    Task<long> CountAsync(string board);

    Task RemoveAsync(string board, string uid);

    /// <summary>Fills an empty board in bulk (a rebuild), keeping the greater-only rule.</summary>
    Task LoadAsync(string board, IReadOnlyList<(string Uid, int Score, long Seq)> rows);

    /// <summary>The mark of the build the index holds, or null when it holds none (new, or lost its data).</summary>
    Task<string?> EpochAsync();

    Task SetEpochAsync(string epoch);

    /// <summary>Removes the mark and every board.</summary>
    Task ClearAsync();
}
