namespace Lumorin.Server.Web;

/// <summary>Endpoint metadata: the caller must prove an account with an ID token (or may, when optional).</summary>
public sealed class NeedsPlayer
{
    public static readonly NeedsPlayer Required = new(false);
    public static readonly NeedsPlayer Optional = new(true);

    public readonly bool IsOptional;

    private NeedsPlayer(bool optional) => IsOptional = optional;

    public const string ItemKey = "lumorin.uid";

    public static string? Of(HttpContext ctx) => ctx.Items[ItemKey] as string;
}
