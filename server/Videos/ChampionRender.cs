using System.Globalization;
using System.Text.Json;
using Lumorin.Core;
using Lumorin.Server.Files;
using Lumorin.Server.Packs;
using Lumorin.Server.Stages;
using Lumorin.Server.Storage;
using Lumorin.Shared;

namespace Lumorin.Server.Videos;

/// <summary>
/// One champion's video: the run, its credit and (for a pack stage) the pack laid out in a work
/// folder as the game reads them, the game's capture run on the virtual display, then the song
/// the game names laid under the picture. Everything happens in the work folder; only the
/// finished file leaves it.
/// </summary>
public sealed class ChampionRender(ServerOptions options, ISharedFiles files, string display)
{
    /// <summary>The stage's running time, the capture's tail and the game's start, with room: a capture slower than this is stuck.</summary>
    public static TimeSpan CaptureLimit(Level level) => TimeSpan.FromSeconds(120 + level.Duration * 10);

    public static readonly TimeSpan MuxLimit = TimeSpan.FromMinutes(5);

    public sealed record Job(ChampionRow Champion, PlayerRow Player, RunRow Run, Level Level, PackJ? Pack, string PeriodName, string Kind);

    /// <summary>Renders the job in <paramref name="work"/> and answers the finished video's path there.</summary>
    public async Task<string> RenderAsync(Job job, string work)
    {
        string data = Path.Combine(work, "game-data"), capture = Path.Combine(work, "capture");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(capture);
        string replay = Path.Combine(work, "run.txt");
        await File.WriteAllTextAsync(replay, job.Run.Replay);
        string credit = await WriteCreditAsync(job, work);
        if (job.Pack is { } songless && StageContent.IsCommunityId(job.Level.Def.Id) && songless.Stages[0].Music.Length == 0)
            await LayOwnStageAsync(songless, data);
        else if (job.Pack is not null)
            await LayPackAsync(job.Pack, job.Level.Def.Id!, data);

        // The game's own data folder is the work folder's: it reads the pack there and writes nothing elsewhere.
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["LUMORIN_DATA"] = data };
        ToolRun.Outcome run = await ToolRun.RunAsync(options.Game,
            ["-lumorinCapture", capture, "-lumorinReplay", replay, "-lumorinCredit", credit, "-lumorinFfmpeg", options.Ffmpeg,
                "--window", options.VideoSize], CaptureLimit(job.Level), env);
        string video = Path.Combine(capture, "capture.mp4");
        if (run.Code != 0 || !File.Exists(video))
            throw new IOException("the capture run failed (" + run.Code.ToString(CultureInfo.InvariantCulture) + "): " + LastLine(run.Err));

        ToolRun.Outcome song = await ToolRun.RunAsync(options.Game, ["--capture-song", capture], MuxLimit, env);
        string[] named = song.Out.Trim().Split('\t');
        if (song.Code != 0 || named.Length != 2 || !double.TryParse(named[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double offset))
            throw new IOException("the game named no song for the capture: " + LastLine(song.Err));

        string output = Path.Combine(work, "video.mp4");
        ToolRun.Outcome mux = await ToolRun.RunAsync(options.Ffmpeg, MuxArgs(video, named[0], offset, output), MuxLimit);
        if (mux.Code != 0 || !File.Exists(output))
            throw new IOException("ffmpeg could not lay the song under the video: " + LastLine(mux.Err));
        return output;
    }

    /// <summary>
    /// The picture copied, the song in AAC from the video's first frame: a positive offset is song
    /// before the stage's time 0 (skipped), a negative one starts it late; silence pads a song that
    /// ends before the picture, which sets the length.
    /// </summary>
    public static List<string> MuxArgs(string video, string song, double offset, string output)
    {
        var args = new List<string> { "-y", "-loglevel", "error", "-i", video };
        string filter = "apad";
        if (offset > 0)
            args.AddRange(["-ss", offset.ToString("0.000", CultureInfo.InvariantCulture)]);
        else if (offset < 0)
            filter = "adelay=" + ((int)Math.Round(-offset * 1000)).ToString(CultureInfo.InvariantCulture) + ":all=1,apad";
        args.AddRange(["-i", song, "-map", "0:v:0", "-map", "1:a:0", "-c:v", "copy", "-af", filter, "-c:a", "aac", "-b:a", "192k",
            "-shortest", "-movflags", "+faststart", "-f", "mp4", output]);
        return args;
    }

    /// <summary>The credit card's file: who won, where, and with what; the photo only when the player lets videos show it.</summary>
    private async Task<string> WriteCreditAsync(Job job, string work)
    {
        string photo = "";
        if (job.Player.Photo.Length > 0 && job.Player.PhotoVideo && !job.Player.PhotoBlocked
            && await files.ReadAsync("photos/" + job.Player.Photo) is { } bytes)
        {
            photo = "photo.jpg";
            await File.WriteAllBytesAsync(Path.Combine(work, photo), bytes);
        }
        var credit = new Dictionary<string, object>
        {
            ["nickname"] = job.Player.Nickname,
            ["country"] = job.Player.Country,
            ["avatar"] = job.Player.Avatar,
            ["periodName"] = job.PeriodName,
            ["stageName"] = job.Level.Def.Name ?? job.Level.Def.Id ?? "",
            ["kind"] = job.Kind,
            ["photo"] = photo,
            ["score"] = job.Champion.Score,
            ["crowns"] = job.Player.Crowns,
            ["accuracy"] = job.Champion.Accuracy,
        };
        string path = Path.Combine(work, "credit.json");
        await File.WriteAllTextAsync(path, JsonSerializer.Serialize(credit));
        return path;
    }

    /// <summary>The pack's stage as the game keeps an installed pack: its catalogue entry and the stage's two files.</summary>
    private async Task LayPackAsync(PackJ pack, string stageId, string data)
    {
        PackJ.StageJ stage = pack.Stages.First(s => s.Id == stageId);
        string packs = Path.Combine(data, "packs"), folder = Path.Combine(packs, "files");
        Directory.CreateDirectory(folder);
        foreach (string name in (string[])[stage.Level, stage.Music])
        {
            byte[] bytes = await files.ReadAsync(PackStore.FilesFolder + "/" + name) ?? throw new IOException("pack file " + name + " is missing");
            await File.WriteAllBytesAsync(Path.Combine(folder, Path.GetFileName(SharedPath.Check(name))), bytes);
        }
        var one = new CatalogJ
        {
            Version = 1,
            Packs = [new PackJ { Id = pack.Id, Name = pack.Name, NameKo = pack.NameKo, Month = pack.Month, Color = pack.Color, Order = pack.Order, Stages = [stage] }],
        };
        await File.WriteAllTextAsync(Path.Combine(packs, "catalog.json"), WireJson.Write(one));
    }

    /// <summary>
    /// A stage a player published without a song, laid out as the game keeps its own stages (the
    /// data folder's "stages"), where it plays to the synthesised song; one with a song goes as its pack.
    /// </summary>
    private async Task LayOwnStageAsync(PackJ pack, string data)
    {
        PackJ.StageJ stage = pack.Stages[0];
        string folder = Path.Combine(data, "stages");
        Directory.CreateDirectory(folder);
        byte[] level = await files.ReadAsync(PackStore.FilesFolder + "/" + stage.Level) ?? throw new IOException("stage file " + stage.Level + " is missing");
        await File.WriteAllBytesAsync(Path.Combine(folder, stage.Id + ".json"), level);
    }

    private static string LastLine(string text)
    {
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "no message" : lines[^1];
    }
}
