namespace Lumorin.Tests.Art;

/// <summary>
/// Tests of the character art and the views built on it: they share the one process-wide sprite
/// cache, so they run one after another; several read and write the stores of the data folder, so
/// they never run beside the other collections that do.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CharacterArtCollection
{
    public const string Name = "CharacterArt";
}
