namespace Lumorin.Online;

/// <summary>
/// The most bytes the game takes from each kind of answer, counted after decompression. Each is
/// many times what a real answer holds; an answer past its cap is dropped like a lost connection.
/// </summary>
public static class AnswerLimits
{
    /// <summary>Identity-service tokens and the server's small answers (ping, reports, friends).</summary>
    public const long Small = 256 * 1024;

    public const long Profile = 64 * 1024;

    /// <summary>A board page of at most 100 rows, the periods, the champion, a run's replay.</summary>
    public const long Board = 1024 * 1024;

    public const long Catalogue = 2 * 1024 * 1024;

    /// <summary>A page of community stages: a dozen rows of a few hundred bytes each.</summary>
    public const long CommunityPage = 512 * 1024;

    /// <summary>A player photo: the server's are 256 px JPEGs of a few tens of KB.</summary>
    public const long Photo = 2 * 1024 * 1024;

    /// <summary>Room over the size the catalogue gives a pack file.</summary>
    public const long PackFileMargin = 64 * 1024;

    /// <summary>A pack song, whatever the catalogue claims: ten minutes of Ogg at a high quality.</summary>
    public const long PackSong = 48 * 1024 * 1024;

    /// <summary>A pack file's cap: its catalogue size (a stage no more than a stage may be) plus the margin.</summary>
    public static long PackFile(long catalogueBytes, bool isStage)
    {
        long most = isStage ? Core.StageLimits.MaxFileBytes : PackSong;
        return Math.Clamp(catalogueBytes, 0, most) + PackFileMargin;
    }
}
