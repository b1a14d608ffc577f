namespace Lumorin.Server.Storage;

/// <summary>What became of a verified run sent for storing.</summary>
public sealed class RecordedRun
{
    public enum Kind
    {
        /// <summary>Stored and offered to its boards.</summary>
        Stored,

        /// <summary>Its inputs belong to another player; nothing was stored.</summary>
        Taken,

        /// <summary>Its submission id was already claimed; nothing was stored.</summary>
        Repeat,
    }

    public Kind Outcome;
    public IReadOnlyList<BoardBest> Boards = [];
}
