namespace Lumorin.Server.Web;

/// <summary>Endpoint metadata: each request costs a full re-run of a replay, so it has a budget of its own.</summary>
public sealed class SubmitLimit
{
    public static readonly SubmitLimit It = new();

    private SubmitLimit()
    {
    }
}
