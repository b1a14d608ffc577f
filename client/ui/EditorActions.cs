using Lumorin.Core;

namespace Lumorin.Ui;

/// <summary>What the editor asks of the game: the draft shown in the world, a play-test, the way home.</summary>
public sealed record EditorActions
{
    /// <summary>Builds the stage's views for the draft; the compiled stage, or null when it does not build.</summary>
    public required Func<LevelDef, Level?> Show { get; init; }

    /// <summary>Plays the draft from a column, the given route (held ticks) running up to it.</summary>
    public required Action<LevelDef, int, IReadOnlyList<int>> PlayTest { get; init; }

    public required Action Home { get; init; }

    /// <summary>A stage was saved: the stage list is read again.</summary>
    public Action? Saved { get; init; }

    /// <summary>Sends a stage file's text and its song (null for the synthesised one) to the server; its verdict comes back.</summary>
    public Action<string, byte[]?, Action<Online.CommunityApi.Verdict>>? Publish { get; init; }

    /// <summary>Opens the Community tab on a stage the server accepted, by its community id.</summary>
    public Action<string>? ShowPublished { get; init; }
}
