namespace Lumorin.Engine.Tests;

/// <summary>
/// Tests that open the window, drive the static input state or move the data folder: each exists
/// once per process, so they never run beside each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
