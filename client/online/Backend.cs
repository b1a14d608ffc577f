namespace Lumorin.Online;

/// <summary>The one place that knows whether the game is online, and its account client.</summary>
public static class Backend
{
    private static bool _loaded;
    private static BackendConfig? _cfg;
    private static FirebaseAuthRest? _auth;

    /// <summary>The configuration, looked for once per process; null when offline.</summary>
    public static BackendConfig? Config
    {
        get
        {
            if (!_loaded)
            {
                _loaded = true;
                _cfg = BackendConfig.Load();
            }
            return _cfg;
        }
    }

    public static FirebaseAuthRest? Auth
    {
        get
        {
            BackendConfig? cfg = Config;
            if (cfg == null)
                return null;
            return _auth ??= new FirebaseAuthRest(cfg);
        }
    }

    /// <summary>Forgets the configuration, the account client and the leaderboard (a new data folder or resource set).</summary>
    public static void Reset(BackendConfig? config = null)
    {
        _loaded = config != null;
        _cfg = BackendConfig.Normalise(config);
        _auth = null;
        Ranking.Service = null;
    }
}
