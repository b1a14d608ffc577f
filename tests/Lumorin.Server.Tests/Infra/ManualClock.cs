namespace Lumorin.Server.Tests.Infra;

/// <summary>A clock that stands still until a test moves it.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now = start;

    public override DateTimeOffset GetUtcNow() => Now;
}
