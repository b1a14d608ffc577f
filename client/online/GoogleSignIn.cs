using Lumorin.Engine;
using Lumorin.Lang;

namespace Lumorin.Online;

/// <summary>
/// Google sign-in. On the desktop it is the installed-app flow in the system browser
/// (<see cref="LoopbackOAuth"/>), answering with a Google ID token for the identity service.
/// </summary>
public static class GoogleSignIn
{
    private static Action<Result>? _pending;

    public sealed class Result
    {
        public bool Ok;
        public bool Cancelled;
        public string IdToken = "";
        public string Name = "";
        public string Email = "";
        public string Error = "";
    }

    /// <summary>The flow used; tests point it at their own authorisation endpoint.</summary>
    public static LoopbackOAuth? Flow;

    public static bool Available => Backend.Config is { GoogleClientId.Length: > 0 };

    public static void Ask(Action<Result> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        BackendConfig? cfg = Backend.Config;
        if (cfg == null || cfg.GoogleClientId.Length == 0)
        {
            done(new Result { Error = Tr.Get("online.google_unavailable") });
            return;
        }
        if (_pending != null)
        {
            done(new Result { Error = Tr.Get("online.already_signing_in") });
            return;
        }
        _pending = done;
        LoopbackOAuth flow = Flow ??= new LoopbackOAuth(cfg.GoogleClientId, cfg.GoogleClientSecret);
        try
        {
            flow.Start(OnGoogle);
        }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException or System.ComponentModel.Win32Exception)
        {
            OnGoogle(new Result { Error = e.Message });
        }
    }

    /// <summary>The flow's answer: hands it to the waiting caller.</summary>
    public static void OnGoogle(Result? answer)
    {
        Action<Result>? done = _pending;
        _pending = null;
        done?.Invoke(answer ?? new Result { Error = "empty answer" });
    }

    /// <summary>The desktop keeps no Google session of its own: the browser's stays the browser's.</summary>
    public static void SignOut()
    {
        Flow?.Cancel();
        Log.Info("Google sign-in forgotten on this device");
    }
}
