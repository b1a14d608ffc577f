using Lumorin.Shared;
using Lumorin.Engine;
using Lumorin.Engine.Storage;

namespace Lumorin.Online;

/// <summary>
/// The deployment's backend settings, the "LumorinBackend" resource. Without it (or without an
/// API key or server address) the game is offline.
/// </summary>
public sealed class BackendConfig
{
    public const string Resource = "LumorinBackend";
    public const string OwnBundleId = "com.morvek.lumorin";
    public const string DefaultIdentityUrl = "https://identitytoolkit.googleapis.com";
    public const string DefaultTokenUrl = "https://securetoken.googleapis.com";

    public string ApiKey = "";
    public string BundleId = "";
    public string ApiUrl = "";
    public string GoogleClientId = "";

    // Installed-app clients of Google carry a client secret that is not secret; kept with the deployment.
    public string GoogleClientSecret = "";

    // Where the identity service answers; a local emulator's address in development.
    public string IdentityUrl = "";
    public string TokenUrl = "";

    public static BackendConfig? Load()
    {
        string? text = Resources.LoadText(Resource);
        if (text == null)
            return null;
        BackendConfig? cfg;
        try
        {
            cfg = System.Text.Json.JsonSerializer.Deserialize<BackendConfig>(text, WireJson.Options);
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Warn("bad LumorinBackend.json: " + e.Message);
            return null;
        }
        return Normalise(cfg);
    }

    public static BackendConfig? Normalise(BackendConfig? cfg)
    {
        if (cfg == null || string.IsNullOrEmpty(cfg.ApiKey) || string.IsNullOrEmpty(cfg.ApiUrl))
            return null;
        cfg.ApiUrl = cfg.ApiUrl.TrimEnd('/');
        if (cfg.ApiUrl.Length == 0)
            return null;
        if (string.IsNullOrEmpty(cfg.BundleId))
            cfg.BundleId = OwnBundleId;
        cfg.IdentityUrl = string.IsNullOrEmpty(cfg.IdentityUrl) ? DefaultIdentityUrl : cfg.IdentityUrl.TrimEnd('/');
        cfg.TokenUrl = string.IsNullOrEmpty(cfg.TokenUrl) ? DefaultTokenUrl : cfg.TokenUrl.TrimEnd('/');
        return cfg;
    }
}
