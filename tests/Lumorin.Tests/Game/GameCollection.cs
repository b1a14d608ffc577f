namespace Lumorin.Tests.Game;

/// <summary>The controller lives on process-wide state (stores, input, resources): one at a time.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection
{
}
