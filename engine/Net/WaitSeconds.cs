namespace Lumorin.Engine.Net;

/// <summary>Yield from a routine to sleep for frame time, not wall-clock time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public readonly float Seconds = seconds;
}
