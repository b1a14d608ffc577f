namespace Lumorin.Engine.Storage;

/// <summary>What sits at a path the store wants to read.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Other,
    Unreadable,
    /// <summary>A regular file longer than the reader takes; it is not read.</summary>
    TooLarge,
}
