/*
 * Registers ASP.NET Core's rate limiter, whose counts live in this process's memory. A request
 * first passes the global address and player limiters, then, on endpoints that name SubmitPolicy,
 * the submission budget. Player ids come from NeedsPlayer.Of, so the id must be in the context's
 * items before the limiter runs. Refusals end in OnRejected, which writes the JSON error.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Lumorin.Shared;
using Microsoft.AspNetCore.RateLimiting;

namespace Lumorin.Server.Web;

/// <summary>
/// Per-address and per-player request budgets, and a tighter one for submissions, each verified
/// run costing a full re-simulation. A refusal is 429 with Retry-After.
/// </summary>
public static class RateLimits
{
    public const string SubmitPolicy = "submit";
    public const string TooMany = "Too many requests. Wait a moment and try again.";

    public static void Add(IServiceCollection services, ServerOptions o)
    {
        services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Both limiters must grant a permit; without a player id the second grants freely,
            // leaving only the address budget.
            r.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    RateLimitPartition.GetFixedWindowLimiter("a:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? ""),
                        _ => Window(o.AddressPerMinute))),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx => NeedsPlayer.Of(ctx) is string uid
                    ? RateLimitPartition.GetFixedWindowLimiter("p:" + uid, _ => Window(o.PlayerPerMinute))
                    : RateLimitPartition.GetNoLimiter("")));
            // Counts by player when known, else by address, so anonymous callers behind one
            // address share a budget.
            r.AddPolicy(SubmitPolicy, ctx => RateLimitPartition.GetFixedWindowLimiter(
                "s:" + (NeedsPlayer.Of(ctx) ?? ctx.Connection.RemoteIpAddress?.ToString() ?? ""), _ => Window(o.SubmitsPerMinute)));
            r.OnRejected = async (context, token) =>
            {
                HttpResponse res = context.HttpContext.Response;
                // Rounds up so the caller never returns early: 2.1 seconds becomes 3, and zero
                // becomes 1.
                int seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan wait)
                    ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds))
                    : 60;
                res.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                await res.WriteAsJsonAsync(new ErrorJ { Error = TooMany }, Json.Options, token);
            };
        });
    }

    /// <summary>
    /// With no queue, a request over the budget is refused at once instead of waiting for the next
    /// window.
    /// </summary>
    private static FixedWindowRateLimiterOptions Window(int permits) => new()
    {
        PermitLimit = permits,
        Window = TimeSpan.FromMinutes(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
