namespace Lumorin.Server.Web;

/// <summary>Marks a context handler as a route handler, so that the result it answers is written.</summary>
public static class Handler
{
    public static Delegate Of(Func<HttpContext, Task<IResult>> f) => f;

    public static Delegate Of(Func<HttpContext, IResult> f) => f;
}
