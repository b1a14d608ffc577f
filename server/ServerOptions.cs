using System.Globalization;

namespace Lumorin.Server;

/// <summary>What an operator sets on the command line; every value has a default that runs on one machine.</summary>
public sealed class ServerOptions
{
    public const string Usage = """
        usage: lumorin-server [options]
          --urls URLS          where to listen (default http://127.0.0.1:8787; ';' between several)
          --data DIR           data folder: database, photos, packs (default ~/.local/share/lumorin-server)
          --postgres CONN      keep records in PostgreSQL (an Npgsql connection string) instead of SQLite
          --redis CONN         rank with Redis sorted sets (needed with --postgres)
          --stages DIR         folder of built-in stage files (default: the stages shipped beside the server)
          --import-pack DIR    turn DIR's stage files and Ogg songs into an installed pack, then exit
                               (with --postgres, every running process serves it within seconds)
          --rebuild-ranks      rebuild the Redis boards from PostgreSQL, then exit
          --stage-review [restore ID | remove ID]
                               list the published stages that reports hid, or restore or remove one, then exit
          --stages-per-day N   stages one player may publish in a UTC day (default 5)
          --render-champions   render every champion run still without a video, store it, then exit
          --game PATH          the game's program for the videos (default /opt/lumorin/lumorin)
          --ffmpeg PATH        the video encoder (default ffmpeg)
          --xvfb PATH          the virtual X server the videos render on (default Xvfb)
          --video-size WxH     the champion videos' size (default 1280x720)
          --trusted-proxy NET  a proxy (ADDR or ADDR/PREFIX; repeatable) whose X-Forwarded-For names the client
          --backup FILE        copy the SQLite database into FILE while the server may keep running, then exit
          --restore FILE       put a backup in place of the SQLite database (server stopped), then exit
          --config FILE        read options from FILE, one "key = value" a line (keys: the options above)
          --project ID         identity project whose ID tokens are accepted (default lumorin)
          --keys-url URL       where the identity service publishes its token keys
          --auth-emulator HOST accept the identity emulator's unsigned tokens (needs --development)
          --development        development mode
          --max-presses N      most presses in any one second of a run (default 20)
          --max-connections N  most connections open at once (default: sized to the open-file limit and memory)
          --version            print the server's version
          --help               this text
        """;

    public const string DefaultKeysUrl =
        "https://www.googleapis.com/robot/v1/metadata/x509/securetoken@system.gserviceaccount.com";

    public string Urls = "http://127.0.0.1:8787";
    public string DataDir = DefaultDataDir();
    public string? Postgres;
    public string? Redis;
    public string? StagesDir;
    public string? ImportPack;
    public string? Backup;
    public string? Restore;
    public bool RebuildRanks;
    public bool RenderChampions;

    /// <summary>The operator's look at reported stages: null when not asked, else "list", "restore" or "remove" with <see cref="ReviewStage"/>.</summary>
    public string? StageReview;
    public string ReviewStage = "";

    /// <summary>The game's executable for champion videos: where the game's package installs it, unless set.</summary>
    public string Game = "/opt/lumorin/lumorin";
    public string Ffmpeg = "ffmpeg";
    public string Xvfb = "Xvfb";
    public string VideoSize = "1280x720";

    /// <summary>Proxies whose X-Forwarded-For header is believed; from anyone else it is ignored.</summary>
    public List<System.Net.IPNetwork> TrustedProxies = [];
    public string ProjectId = "lumorin";
    public string KeysUrl = DefaultKeysUrl;
    public string? AuthEmulator;
    public bool Development;
    public bool Help;
    public int MaxPressesPerSecond = 20;

    /// <summary>Requests a minute from one address, from one player, and submissions a minute from one player.</summary>
    public int AddressPerMinute = 1200;
    public int PlayerPerMinute = 600;
    public int SubmitsPerMinute = 30;

    /// <summary>
    /// Applies to both sides of a new friendship: FriendEndpoints.Add tests the caller's list and
    /// the friend's.
    /// </summary>
    public int MaxFriends = 50;

    /// <summary>Stages a player may publish in one UTC day.</summary>
    public int StagesPerDay = 5;

    /// <summary>
    /// Published stages judged at once (0: a quarter of the cores), how long a publish waits for a
    /// worker before a 503, and the bounds of one verdict: its time and the states its searches keep.
    /// </summary>
    public int VerdictWorkers;
    public TimeSpan VerdictWait = TimeSpan.FromSeconds(5);
    public TimeSpan VerdictTime = TimeSpan.FromSeconds(10);
    public long VerdictStates = Lumorin.Core.StageVerdict.DefaultMaxStates;

    /// <summary>Photo decodes at once (0: a few, by the machine's cores), and how long an upload waits for one before a 503.</summary>
    public int PhotoDecodes;
    public TimeSpan PhotoWait = TimeSpan.FromSeconds(5);

    /// <summary>Refused submissions kept for review per player and UTC day; the rest are only logged.</summary>
    public int RefusalsPerDay = 100;

    /// <summary>Connections open at once; 0 sizes it to the machine (see <see cref="Web.ConnectionLimits"/>).</summary>
    public int MaxConnections;

    /// <summary>How long a connection may wait for its next request, or for the rest of a request's head.</summary>
    public TimeSpan IdleTimeout = TimeSpan.FromSeconds(15);

    /// <summary>How long requests in flight may take to finish once a stop is asked for.</summary>
    public TimeSpan StopGrace = TimeSpan.FromSeconds(20);

    /// <summary>The least level that reaches the log.</summary>
    public LogLevel LogLevel = LogLevel.Information;

    /// <summary>The server's clock; tests move it across period boundaries.</summary>
    public TimeProvider Clock = TimeProvider.System;

    public static ServerOptions Parse(string[] args)
    {
        var o = new ServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
            switch (a)
            {
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--urls":
                    o.Urls = Value();
                    break;
                case "--data":
                    o.DataDir = Value();
                    break;
                case "--postgres":
                    o.Postgres = Value();
                    break;
                case "--redis":
                    o.Redis = Value();
                    break;
                case "--stages":
                    o.StagesDir = Value();
                    break;
                case "--import-pack":
                    o.ImportPack = Value();
                    break;
                case "--backup":
                    o.Backup = Value();
                    break;
                case "--restore":
                    o.Restore = Value();
                    break;
                case "--rebuild-ranks":
                    o.RebuildRanks = true;
                    break;
                case "--render-champions":
                    o.RenderChampions = true;
                    break;
                case "--stage-review":
                    o.StageReview = "list";
                    if (i + 1 < args.Length && args[i + 1] is "restore" or "remove")
                    {
                        o.StageReview = args[++i];
                        o.ReviewStage = i + 1 < args.Length ? args[++i] : throw new ArgumentException("--stage-review " + o.StageReview + " needs a stage id");
                    }
                    break;
                case "--stages-per-day":
                    o.StagesPerDay = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int d)
                        ? d
                        : throw new ArgumentException("--stages-per-day needs a whole number");
                    break;
                case "--game":
                    o.Game = Value();
                    break;
                case "--ffmpeg":
                    o.Ffmpeg = Value();
                    break;
                case "--xvfb":
                    o.Xvfb = Value();
                    break;
                case "--video-size":
                    o.VideoSize = Value();
                    Videos.ChampionVideos.VideoSize(o.VideoSize);
                    break;
                case "--trusted-proxy":
                    o.TrustedProxies.Add(Network(Value()));
                    break;
                case "--project":
                    o.ProjectId = Value();
                    break;
                case "--keys-url":
                    o.KeysUrl = Value();
                    break;
                case "--auth-emulator":
                    o.AuthEmulator = Value();
                    break;
                case "--development":
                    o.Development = true;
                    break;
                case "--max-presses":
                    o.MaxPressesPerSecond = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
                        ? n
                        : throw new ArgumentException("--max-presses needs a whole number above 0");
                    break;
                case "--max-connections":
                    o.MaxConnections = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int c) && c > 0
                        ? c
                        : throw new ArgumentException("--max-connections needs a whole number above 0");
                    break;
                default:
                    throw new ArgumentException("unknown option " + a);
            }
        }
        if (o.Postgres is not null && (o.Backup ?? o.Restore) is not null)
            throw new ArgumentException("--backup and --restore work on the SQLite store; back PostgreSQL up with pg_dump");
        if ((o.Postgres is null) != (o.Redis is null))
            throw new ArgumentException("--postgres and --redis go together");
        return o;
    }

    private static System.Net.IPNetwork Network(string text)
    {
        if (System.Net.IPNetwork.TryParse(text, out System.Net.IPNetwork n))
            return n;
        if (System.Net.IPAddress.TryParse(text, out System.Net.IPAddress? a))
            return new System.Net.IPNetwork(a, a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
        throw new ArgumentException("--trusted-proxy needs an address or ADDR/PREFIX, not " + text);
    }

    /// <summary>Emulator tokens prove nothing, so they are taken only on a development server.</summary>
    public void CheckSafe()
    {
        // An empty host counts as no emulator, the same test ServerApp uses to choose the mode.
        if (!string.IsNullOrEmpty(AuthEmulator) && !Development)
            throw new ArgumentException("--auth-emulator is refused outside development mode (add --development)");
    }

    private static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable is treated like an unset one. With XDG_DATA_HOME at "/srv" the result
        // is "/srv/lumorin-server"; without it, the folder sits under .local/share in the user's
        // home.
        string root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "lumorin-server");
    }
}
