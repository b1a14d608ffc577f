namespace Lumorin.Shared;

/// <summary>The play log's upload: the finished attempts waiting on the game, sent as one batch.</summary>
public static class PlayWire
{
    /// <summary>The most records the game keeps waiting, so the most one batch holds.</summary>
    public const int MaxPlays = 50;

    public sealed class BatchJ
    {
        public List<PlayRecord> Plays = [];
    }
}
