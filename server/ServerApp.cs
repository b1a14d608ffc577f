/*
 * Assembles the web server from the parsed options and hands it back ready to run. BuildAsync sets
 * up the host, opens the store, fills the ServerState that the endpoints share, then lays out the
 * pipeline. A request passes through Faults, routing, RequestLimits and Gate before its endpoint;
 * Gate depends on the endpoint that routing chose, and Faults, being outermost, answers for
 * exceptions from the rest. The background chores and the closing of the store hang on the host's
 * lifetime events, so that the store outlives its users.
 */
using Lumorin.Server.Boards;
using Lumorin.Server.Identity;
using Lumorin.Server.Packs;
using Lumorin.Server.Photos;
using Lumorin.Server.Players;
using Lumorin.Server.Stages;
using Lumorin.Server.Storage;
using Lumorin.Server.Web;
using Microsoft.AspNetCore.Http.Features;

namespace Lumorin.Server;

/// <summary>Builds the web application: store, stages, packs, token checks, limits and every endpoint.</summary>
public static class ServerApp
{
    /// <summary>
    /// The returned application is not listening yet; the caller runs it. Failures to open or
    /// prepare the store come out as exceptions, which Program.Main turns into exit codes.
    /// </summary>
    public static async Task<WebApplication> BuildAsync(ServerOptions o, string[]? hostArgs = null)
    {
        // Checked here as well as in Main, because the option fields are public and a caller can
        // fill them without the command line.
        o.CheckSafe();
        WebApplicationBuilder builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = hostArgs ?? [],
            EnvironmentName = o.Development ? Environments.Development : Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // "a; b;" gives two entries, a and b: blanks are trimmed and the empty piece after the
        // last semicolon is dropped.
        builder.WebHost.UseUrls(o.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            ConnectionLimits.Apply(k, o);
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole();
        // The two category filters below take precedence over this minimum: with LogLevel at
        // Error, framework warnings would still be written.
        builder.Logging.SetMinimumLevel(o.LogLevel);
        // Request logs carry addresses and tokens' owners: the framework speaks only of faults.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("System", LogLevel.Warning);
        // On SIGTERM the listener closes at once and requests in flight get this long to finish;
        // the service unit waits longer than this before it kills.
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = o.StopGrace);
        builder.Services.AddHttpClient();

        // Opened before Build, since the store and files are registered as services and none can
        // be added afterwards.
        StoreSet set = await StoreSet.OpenAsync(o);
        IStore store = set.Store;
        await store.InitAsync();
        // The container does not dispose an instance it was handed, which is why the store is
        // closed by hand in the ApplicationStopped callback.
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(set.Files);
        // A setting of 0 lets the gate size itself to the machine. The same gate goes into the
        // services and the state, so both draw on one limit.
        var photos = new DecodeGate(o.PhotoDecodes > 0 ? o.PhotoDecodes : DecodeGate.ForMachine(), o.PhotoWait);
        builder.Services.AddSingleton(photos);

        WebApplication app = builder.Build();
        ILogger log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Lumorin.Server");
        bool emulator = !string.IsNullOrEmpty(o.AuthEmulator);
        SigningKeys? keys = emulator ? null : new SigningKeys(app.Services.GetRequiredService<IHttpClientFactory>().CreateClient("keys"), o.KeysUrl, o.Clock);
        if (emulator)
            log.LogWarning("identity emulator mode: tokens are not signature-checked (development only)");
        var state = new ServerState
        {
            Options = o,
            Store = store,
            Files = set.Files,
            Tokens = new TokenVerifier(o.ProjectId, keys, emulator, o.Clock),
            Photos = photos,
            Judge = new StageJudge(o.VerdictWorkers > 0 ? o.VerdictWorkers : StageJudge.ForMachine(), o.VerdictWait, o.VerdictTime, o.VerdictStates),
            Community = new CommunityStages(store, set.Files),
            Log = log,
        };
        // Must run before anything reads state.Stages or state.Packs: both dereference a catalogue
        // that is null until the first refresh.
        await state.RefreshPacksAsync();
        if (state.Stages.Ids.Count == 0)
            log.LogWarning("no built-in stages found: give --stages DIR");
        if (!store.RanksTrusted)
            log.LogWarning("the rank index cannot be reached or rebuilt now: ranks are counted from the database until it can");
        // Logged once the server has started, when app.Urls holds the addresses really bound, even
        // if port 0 was asked for.
        app.Lifetime.ApplicationStarted.Register(() => log.LogInformation("serving {Version} on {Urls}", Lumorin.Shared.ProductVersion.Text, string.Join(" ", app.Urls)));
        app.Lifetime.ApplicationStopping.Register(() => log.LogInformation("stopping: finishing the requests in flight"));
        // Started and stopped by hand: the chores need the state, which exists only after Build,
        // too late to register a hosted service.
        var chores = new ServerChores(state);
        app.Lifetime.ApplicationStarted.Register(() => chores.StartAsync(CancellationToken.None));
        // Lifetime callbacks are synchronous, so this blocks until the loop has ended; otherwise a
        // round could still be using the store when it is disposed.
        app.Lifetime.ApplicationStopping.Register(() => chores.StopAsync(CancellationToken.None).GetAwaiter().GetResult());

        app.Use((ctx, next) => Faults(ctx, next, log));
        // Has to stay above Gate. If routing ran later, Gate would find no endpoint, apply the
        // default body limit and let requests through without asking for a token.
        app.UseRouting();
        // The limits come before the token check, so that a flood of bad tokens spends its budget too.
        app.UseMiddleware<RequestLimits>(state);
        app.Use((ctx, next) => Gate(ctx, next, state));

        BoardEndpoints.Map(app, state);
        ProfileEndpoints.Map(app, state);
        FriendEndpoints.Map(app, state);
        PackEndpoints.Map(app, state);
        StageEndpoints.Map(app, state);
        TelemetryEndpoints.Map(app, state);
        Videos.VideoEndpoints.Map(app, state);
        // Every path and method no endpoint takes, with a file extension too (the default fallback
        // leaves those to a static file server and answers them with an empty 404).
        app.MapFallback("{*path}", () => ErrorAnswer.Result(404, "not_found", "Not found"));
        // ApplicationStopped comes after the server has finished with its requests and the chores
        // have ended. Blocking here keeps the process from exiting before the store is closed.
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());
        return app;
    }

    /// <summary>Turns request faults into readable answers; only real server faults are 5xx.</summary>
    private static async Task Faults(HttpContext ctx, RequestDelegate next, ILogger log)
    {
        // The filters test HasStarted because status and headers cannot change once sent; such a
        // late exception passes on to the server instead.
        try
        {
            await next(ctx);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            // A body that outgrows Gate's limit while being read arrives here as 413; any other
            // status, such as 408, is answered as 400.
            int status = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? 413 : 400;
            await ErrorAnswer.Result(status, status == 413 ? "too_large" : "unreadable", status == 413 ? "That request is too large" : "That request could not be read").ExecuteAsync(ctx);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The caller went away.
        }
        catch (Exception e) when (!ctx.Response.HasStarted)
        {
            // A cancellation while the caller is still connected, such as an inner timeout, misses
            // the catch above and is logged and answered here as a 500.
            log.LogError(e, "request failed: {Path}", ctx.Request.Path.Value);
            await ErrorAnswer.Result(500, "server_problem", "The server hit a problem. Try again later.").ExecuteAsync(ctx);
        }
    }

    /// <summary>Applies the endpoint's body limit and proves the caller's account where it must.</summary>
    private static async Task Gate(HttpContext ctx, RequestDelegate next, ServerState s)
    {
        Endpoint? endpoint = ctx.GetEndpoint();
        long limit = endpoint?.Metadata.GetMetadata<BodyLimit>()?.Bytes ?? BodyLimit.Default;
        IHttpMaxRequestBodySizeFeature? size = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit becomes read-only once reading of the body has begun, and setting it then
        // would throw.
        if (size is { IsReadOnly: false })
            size.MaxRequestBodySize = limit;
        // Refuses by the declared length before any body is read: with a limit of 1000, 1001 is
        // refused and 1000 passes. A chunked request has no length, so the comparison is false and
        // the limit set above stops it during reading.
        if (ctx.Request.ContentLength > limit)
        {
            await ErrorAnswer.Result(413, "too_large", "That request is too large").ExecuteAsync(ctx);
            return;
        }

        // Endpoints without this metadata go straight on, and a token sent to them is not looked
        // at.
        NeedsPlayer? needs = endpoint?.Metadata.GetMetadata<NeedsPlayer>();
        if (needs is not null)
        {
            string? token = Bearer.Token(ctx);
            if (token is { Length: > 0 })
            {
                (string? uid, string reason) = await s.Tokens.VerifyAsync(token);
                if (uid is not null)
                {
                    // Handlers find the proven account id under this key. On an optional endpoint
                    // a missing or refused token leaves it unset, and the request goes on without
                    // an account.
                    ctx.Items[NeedsPlayer.ItemKey] = uid;
                }
                else if (!needs.IsOptional)
                {
                    // The reason stays in the log; the caller gets the general "expired" answer.
                    s.Log.LogInformation("token refused: {Reason}", reason);
                    await ErrorAnswer.Result(401, "sign_in_expired", "Sign-in expired. Try again.").ExecuteAsync(ctx);
                    return;
                }
            }
            else if (!needs.IsOptional)
            {
                // A separate code from the refused token's, so that a client can tell "never
                // signed in" from "sign in again".
                await ErrorAnswer.Result(401, "sign_in_needed", "Sign in to use this").ExecuteAsync(ctx);
                return;
            }
        }
        await next(ctx);
    }
}
