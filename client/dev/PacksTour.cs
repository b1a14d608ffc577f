using System.Globalization;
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
        if (Pack() is not { } pack)
            return 1;
        (string catalog, Dictionary<string, byte[]> files) = pack;
        return OnlineTour.Run(args, "--shots-packs", "the packs tour", (_, path) =>
        {
            if (path == "/catalog")
                return TourServer.Answer.Json(catalog);
            string name = path.StartsWith("/files/", StringComparison.Ordinal) ? path["/files/".Length..] : "";
            if (!files.TryGetValue(name, out byte[]? file))
                return null;
            // Songs go out in forty pieces a few frames apart, so the bar can be seen moving.
            return name.EndsWith(".ogg", StringComparison.Ordinal) ? new TourServer.Answer(200, file, 40, 25) : new TourServer.Answer(200, file);
        }, Walk, PackStore.Reset);
    }

    private static bool Walk(TourStepper tour)
    {
        Game.LumorinGame? game = tour.Boot();
        if (game == null)
            return false;
        if (!OnlineTour.Wait(tour, () => PackStore.Pack(PackId) != null, 30))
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
        if (!OnlineTour.Wait(tour, () => game.SelectOpen?.BarFill >= 0.4f, 30))
            Log.Warn("packs tour: the download did not get half way");
        tour.Shot("02-pack-downloading");

        if (!OnlineTour.Wait(tour, () => PackStore.IsInstalled(PackStore.Pack(PackId)) && game.SelectOpen?.DownloadPack == "", 30))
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

    /// <summary>
    /// A two-stage pack made from the game's own stages and songs: the catalogue's text and the
    /// files by their content address; null, logged, without them.
    /// </summary>
    private static (string Catalog, Dictionary<string, byte[]> Files)? Pack()
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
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
                return null;
            }
            LevelDef def = StageFile.Parse(text);
            def.Id = id;
            def.Name = name;
            def.Music = null;
            byte[] file = Encoding.UTF8.GetBytes(StageFile.Write(def));
            string levelName = Address(file, ".json"), songName = Address(music, ".ogg");
            files[levelName] = file;
            files[songName] = music;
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
        string catalog = WireJson.Write(new CatalogJ { Version = 1, Packs = [pack] });
        return (catalog, files);
    }

    private static string Address(byte[] data, string ext) => Convert.ToHexStringLower(SHA256.HashData(data)) + ext;
}
