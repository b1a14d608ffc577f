using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Storage;
using Lumorin.Online;
using Lumorin.Shared;

namespace Lumorin.Dev;

/// <summary>
/// "--shots-packs DIR": the select screen with a pack tab: the download card, the download half way,
/// the pack installed, then its remove button armed by a first press. The pack is made on the spot from two of the game's stages and songs and
/// served from a small server on 127.0.0.1 that sends slowly enough to be seen; the game runs on a
/// temporary data folder so the player's own packs and progress stay as they are.
/// </summary>
public static class PacksTour
{
    public const string PackId = "tour-pack";

    public static int Run(string[] args)
    {
        string? before = Environment.GetEnvironmentVariable("LUMORIN_DATA");
        string data = Directory.CreateTempSubdirectory("lumorin-packs-tour-").FullName;
        Environment.SetEnvironmentVariable("LUMORIN_DATA", data);
        Prefs.Reopen();
        try
        {
            using var server = new SlowServer();
            if (!server.Prepare())
                return 1;
            Backend.Reset(new BackendConfig { ApiKey = "tour", ApiUrl = server.Url, IdentityUrl = server.Url, TokenUrl = server.Url });
            PackStore.Reset();
            return TourStepper.Run(args, "--shots-packs", "the packs tour", Walk);
        }
        finally
        {
            Backend.Reset();
            PackStore.Reset();
            Environment.SetEnvironmentVariable("LUMORIN_DATA", before);
            Prefs.Reopen();
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static bool Walk(TourStepper tour)
    {
        Game.LumorinGame? game = tour.Boot();
        if (game == null)
            return false;
        if (!Wait(tour, () => PackStore.Pack(PackId) != null))
        {
            Log.Error("packs tour: the catalogue did not arrive");
            return false;
        }
        game.ShowSelect();
        tour.Frames(5);
        game.SelectOpen!.Root.FindDeep("Tab1")?.GetComponent<Engine.Ui.Button>()?.OnClick?.Invoke();
        tour.Frames(20);
        tour.Shot("01-pack-download-card");

        game.Packs.Download(PackId);
        if (!Wait(tour, () => game.SelectOpen?.BarFill >= 0.4f))
            Log.Warn("packs tour: the download did not get half way");
        tour.Shot("02-pack-downloading");

        if (!Wait(tour, () => PackStore.IsInstalled(PackStore.Pack(PackId)) && game.SelectOpen?.DownloadPack == ""))
        {
            Log.Error("packs tour: the pack did not install: " + game.Packs.Status);
            return false;
        }
        tour.Frames(20);
        tour.Shot("03-pack-installed");

        game.SelectOpen?.Root.FindDeep("RemovePack")?.GetComponent<Engine.Ui.Button>()?.OnClick?.Invoke();
        tour.Frames(20);
        tour.Shot("04-pack-remove-armed");
        return true;
    }

    /// <summary>Frames until <paramref name="done"/> holds; the network keeps real time, so at most 30 s of it.</summary>
    private static bool Wait(TourStepper tour, Func<bool> done)
    {
        DateTime give = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < give)
        {
            tour.Frame();
            Thread.Sleep(4);
        }
        return done();
    }

    /// <summary>Serves the catalogue and the files of a two-stage pack, each file in small, spaced pieces.</summary>
    private sealed class SlowServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
        private string _catalog = "";

        public string Url { get; private set; } = "";

        public bool Prepare()
        {
            (string Level, string Song, string Id, string Name)[] picks =
            [
                ("02-neon-alley.json", "Songs/02-neon-alley.ogg", "tour-neon", "Neon Rerun"),
                ("05-harbour-lights.json", "Songs/05-harbour-lights.ogg", "tour-harbour", "Harbour Lights Remix"),
            ];
            var pack = new PackJ { Id = PackId, Name = "Midnight Remixes", Month = "2026-12", Color = "#3a86ff", Order = 1 };
            foreach ((string level, string song, string id, string name) in picks)
            {
                string? text = Resources.LoadText("Levels/" + level);
                byte[]? music = Resources.LoadBytes(song);
                if (text == null || music == null)
                {
                    Log.Error("packs tour: the game's own stages and songs are needed");
                    return false;
                }
                LevelDef def = StageFile.Parse(text);
                def.Id = id;
                def.Name = name;
                def.Music = null;
                byte[] file = Encoding.UTF8.GetBytes(StageFile.Write(def));
                string levelName = Address(file, ".json"), songName = Address(music, ".ogg");
                _files[levelName] = file;
                _files[songName] = music;
                pack.Stages.Add(new PackJ.StageJ
                {
                    Id = id,
                    Name = name,
                    Difficulty = def.Difficulty ?? "",
                    Hash = Replay.LevelHash(def).ToString(CultureInfo.InvariantCulture),
                    Level = levelName,
                    Music = songName,
                    Bpm = def.Bpm,
                    LevelBytes = file.Length,
                    MusicBytes = music.Length,
                });
                pack.Bytes += file.Length + music.Length;
            }
            _catalog = WireJson.Write(new CatalogJ { Version = 1, Packs = [pack] });
            _listener.Start();
            Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
            _ = Task.Run(Serve);
            return true;
        }

        private static string Address(byte[] data, string ext) => Convert.ToHexStringLower(SHA256.HashData(data)) + ext;

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
                {
                    return;
                }
                _ = Task.Run(() => Answer(client));
            }
        }

        private async Task Answer(TcpClient client)
        {
            using (client)
            {
                try
                {
                    NetworkStream s = client.GetStream();
                    string path = await RequestPath(s);
                    string name = path.StartsWith("/files/", StringComparison.Ordinal) ? path["/files/".Length..] : "";
                    byte[] body = path == "/catalog" ? Encoding.UTF8.GetBytes(_catalog)
                        : _files.TryGetValue(name, out byte[]? file) ? file : [];
                    int status = body.Length > 0 ? 200 : 404;
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture)
                        + " X\r\nContent-Length: " + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n"), _stop.Token);
                    // Songs go out in forty pieces a few frames apart, so the bar can be seen moving.
                    int piece = name.EndsWith(".ogg", StringComparison.Ordinal) ? Math.Max(1, body.Length / 40) : body.Length;
                    for (int at = 0; at < body.Length; at += piece)
                    {
                        await s.WriteAsync(body.AsMemory(at, Math.Min(piece, body.Length - at)), _stop.Token);
                        await s.FlushAsync(_stop.Token);
                        if (piece < body.Length)
                            await Task.Delay(25, _stop.Token);
                    }
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
                {
                    // The game gave up or the tour ended.
                }
            }
        }

        private static async Task<string> RequestPath(NetworkStream s)
        {
            var head = new List<byte>();
            var one = new byte[1];
            while (head.Count < 16384 && await s.ReadAsync(one) == 1)
            {
                head.Add(one[0]);
                if (head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r')
                    break;
            }
            string[] first = Encoding.ASCII.GetString([.. head]).Split("\r\n")[0].Split(' ');
            return first.Length > 1 ? first[1] : "";
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
