namespace Lumorin.Server.Storage;

/// <summary>The orders the stage listing pages in; each ends on the stage's sequence number, newest first.</summary>
public enum StageSort
{
    New,
    Liked,
    Played,
}
