namespace Lumorin.Tests;

/// <summary>Only one window can exist in a process: window tests run one at a time, after the rest.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection
{
}

/// <summary>Tests that change the global effect time factor must not overlap tests that read it.</summary>
[CollectionDefinition("Juice", DisableParallelization = true)]
public sealed class JuiceCollection
{
}
