namespace Lumorin.Server.Web;

/// <summary>Endpoint metadata: the most bytes its request body may have.</summary>
public sealed class BodyLimit(long bytes)
{
    public const long Default = 16 * 1024;

    public readonly long Bytes = bytes;
}
