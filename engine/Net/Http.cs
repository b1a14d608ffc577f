using System.Collections;

namespace Lumorin.Engine.Net;

/// <summary>Sends a request and hands its answer to a callback on the runner's (main) thread.</summary>
public static class Http
{
    public static Routine Send(RoutineRunner runner, HttpRequest request, Action<HttpRequest> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (request.Task == null)
            request.Send();
        return runner.Start(Wait(request, done));
    }

    private static IEnumerator Wait(HttpRequest request, Action<HttpRequest> done)
    {
        yield return request;
        done(request);
    }
}
