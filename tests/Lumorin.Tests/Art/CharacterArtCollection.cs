namespace Lumorin.Tests.Art;

/// <summary>
/// Tests of the character art and the views built on it: they share the one process-wide sprite
/// cache, so they run one after another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class CharacterArtCollection
{
    public const string Name = "CharacterArt";
}
