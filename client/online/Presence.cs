using System.Diagnostics;
using System.Text;
using Lumorin.Engine;

namespace Lumorin.Online;

/// <summary>
/// Tells the server once a minute that the player is here: the first ping 3 s after start, then
/// every 60 s while the window has focus, and 1 s after the focus comes back. Failures are silent.
/// </summary>
public sealed class Presence
{
    public const double FirstDelay = 3, Every = 60, AfterFocus = 1;
    public const float TimeoutSeconds = 10f;

    // A desktop build is neither a phone nor the editor.
    public const string Platform = "other";

    private static readonly byte[] Body = Encoding.UTF8.GetBytes("{\"platform\":\"" + Platform + "\"}");
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private double _next = FirstDelay;
    private bool _sending;
    private bool _hadFocus = true;

    /// <summary>Seconds since start, unscaled: a paused run does not hold pings back.</summary>
    public Func<double> Clock;

    /// <summary>Sends one ping and calls back when it ended, whatever the answer.</summary>
    public Action<Action> Send = Ping;

    public Presence() => Clock = () => _since.Elapsed.TotalSeconds;

    public double Next => _next;
    public bool Sending => _sending;

    /// <summary>A pinger when there is a server to ping; null without a backend configuration.</summary>
    public static Presence? ForBackend() => Backend.Config != null ? new Presence() : null;

    /// <summary>Once a frame.</summary>
    public void Tick(bool focused)
    {
        double now = Clock();
        if (!focused)
        {
            _hadFocus = false;
            return;
        }
        if (!_hadFocus)
        {
            _hadFocus = true;
            _next = now + AfterFocus;
        }
        if (_sending || now < _next)
            return;
        _sending = true;
        _next = now + Every;
        Send(() => _sending = false);
    }

    private static void Ping(Action ended) =>
        ServerCall.Send("POST", "/ping", Body, "application/json", TimeoutSeconds, true, (_, _) => ended());
}
