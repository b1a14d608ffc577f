namespace Lumorin.Engine.Net;

/// <summary>Something a routine can yield to sleep on until it reports done.</summary>
public interface IWait
{
    bool IsDone { get; }
}
