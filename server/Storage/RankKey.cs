namespace Lumorin.Server.Storage;

/// <summary>
/// Packs a score and its sequence number into one number that sorts the way a board does: higher
/// scores first, and of equal scores the earlier run first.
/// </summary>
public static class RankKey
{
    /// <summary>Sequence numbers below this fit the packed forms exactly.</summary>
    public const long MaxSeq = (1L << 30) - 1;

    /// <summary>Scores below this fit the 53 bits a double holds exactly, beside a 30-bit sequence.</summary>
    public const int MaxScore = (1 << 23) - 1;

    public static long Pack(int score, long seq)
    {
        Check(score, seq);
        return ((long)score << 30) | (MaxSeq - seq);
    }

    public static int ScoreOf(long key) => (int)(key >> 30);

    public static void Check(int score, long seq)
    {
        if (score < 0 || score > MaxScore)
            throw new ArgumentOutOfRangeException(nameof(score), "score outside the ranked range");
        if (seq < 0 || seq > MaxSeq)
            throw new ArgumentOutOfRangeException(nameof(seq), "run number outside the ranked range");
    }
}
