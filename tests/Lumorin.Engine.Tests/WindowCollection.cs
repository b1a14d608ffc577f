namespace Lumorin.Engine.Tests;

/// <summary>
/// Tests that open the window or drive the static input state: there is one window and one input
/// per process, so they never run beside each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
