using Lumorin.Engine.Net;

namespace Lumorin.Online;

/// <summary>The runner every online routine runs on, stepped once a frame by the controller.</summary>
public static class BackendRunner
{
    public static RoutineRunner It { get; } = new();
}
