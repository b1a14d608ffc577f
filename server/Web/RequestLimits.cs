using Lumorin.Shared;
using System.Globalization;
using System.Net;
using Lumorin.Server.Storage;

namespace Lumorin.Server.Web;

/// <summary>
/// Request budgets per client address and per player, and a tighter one for submissions, in fixed
/// one-minute windows counted across every process when Redis is configured. A refusal is 429 with
/// Retry-After. It runs before the token gate, so a request with a bad token spends its address's
/// budget like any other; a player is counted by the token itself (the account it claims is not
/// proven yet), so a forged token naming someone spends only its own budget, never theirs.
/// </summary>
public sealed class RequestLimits
{
    public const string TooMany = "Too many requests. Wait a moment and try again.";

    private readonly RequestDelegate _next;
    private readonly ServerOptions _options;
    private readonly ILimitCounter _counter;
    private readonly IReadOnlyList<IPNetwork> _trusted;

    public RequestLimits(RequestDelegate next, ServerState state)
    {
        _next = next;
        _options = state.Options;
        _trusted = state.Options.TrustedProxies;
        _counter = state.Store is PostgresStore pg ? new RedisLimitCounter(pg.Redis) : new MemoryLimitCounter();
    }

    public async Task InvokeAsync(HttpContext ctx)
    {
        string address = ClientAddress.Of(ctx, _trusted)?.ToString() ?? "";
        string? uid = NeedsPlayer.Of(ctx) ?? Bearer.Key(ctx);
        bool submit = ctx.GetEndpoint()?.Metadata.GetMetadata<SubmitLimit>() is not null;
        var keys = new List<string>(3) { "a:" + address };
        var limits = new List<int>(3) { _options.AddressPerMinute };
        if (uid is not null)
        {
            keys.Add("p:" + uid);
            limits.Add(_options.PlayerPerMinute);
        }
        if (submit)
        {
            keys.Add("s:" + (uid ?? "a:" + address));
            limits.Add(_options.SubmitsPerMinute);
        }
        long nowMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long window = nowMs / 60_000;
        long[] counts = await _counter.HitAsync([.. keys], window);
        for (int i = 0; i < counts.Length; i++)
        {
            if (counts[i] > limits[i])
            {
                int seconds = (int)Math.Max(1, ((window + 1) * 60_000 - nowMs + 999) / 1000);
                ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                ctx.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                await ctx.Response.WriteAsJsonAsync(new ErrorJ { Error = TooMany, Code = "too_many_requests" }, Json.Options);
                return;
            }
        }
        await _next(ctx);
    }
}
