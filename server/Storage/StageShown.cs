namespace Lumorin.Server.Storage;

/// <summary>Whether a published stage is listed and downloaded: the stored values of its <c>hidden</c> column.</summary>
public enum StageShown
{
    Shown = 0,

    /// <summary>Reported by enough players; an operator restores or removes it.</summary>
    Hidden = 1,

    /// <summary>Removed by an operator: kept so that the same stage cannot be published again.</summary>
    Removed = 2,
}
