using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lumorin.Core;
using Lumorin.Server.Boards;
using Lumorin.Server.Files;
using Lumorin.Server.Packs;
using Lumorin.Server.Stages;
using Lumorin.Server.Storage;
using Lumorin.Shared;

namespace Lumorin.Server.Videos;

/// <summary>
/// "--render-champions": closes the boards of ended periods, then renders every champion still
/// without a video, stores it with the shared files and only then fills the champion's link. A
/// render that fails is reported and left for the next run; nothing half-made is ever stored.
/// </summary>
public static class ChampionVideos
{
    public const string Folder = "videos";

    /// <summary>Champions taken in one run; the rest wait for the next.</summary>
    public const int PerRun = 50;

    /// <summary>The video's shared-file name: a digest of its board, so that a stage id never becomes a path.</summary>
    public static string FileName(string stage, string period) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(stage + "\n" + period)))[..32] + ".mp4";

    public static string Link(string name) => "/" + Folder + "/" + name;

    /// <summary>0 when every champion has its video (or none needed one), 1 when any render failed.</summary>
    public static async Task<int> RunAsync(ServerOptions o, TextWriter output, TextWriter errors)
    {
        await using StoreSet set = await StoreSet.OpenAsync(o);
        await set.Store.InitAsync();
        await set.Store.CloseEndedAsync(o.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        IReadOnlyList<ChampionRow> due = await set.Store.ChampionsWithoutVideoAsync(PerRun);
        if (due.Count == 0)
        {
            await output.WriteLineAsync("every champion has a video");
            return 0;
        }
        PackStore packs = await PackStore.LoadAsync(set.Files);
        var stages = new StageBook(o.StagesDir ?? StageBook.DefaultFolder(), packs.Stages, m => errors.WriteLine("lumorin-server: " + m));
        (int width, int height) = VideoSize(o.VideoSize);
        string workRoot = Path.Combine(o.DataDir, "video-work");
        int failed = 0;
        using VirtualDisplay display = await VirtualDisplay.StartAsync(o.Xvfb, width, height, TimeSpan.FromSeconds(30));
        var render = new ChampionRender(o, set.Files, display.Name);
        foreach (ChampionRow champ in due)
        {
            string what = "the " + champ.Period + " champion of " + champ.Stage;
            string work = Path.Combine(workRoot, Guid.NewGuid().ToString("N"));
            try
            {
                ChampionRender.Job job = await JobAsync(set.Store, set.Files, stages, packs, champ);
                Directory.CreateDirectory(work);
                string video = await render.RenderAsync(job, work);
                string name = FileName(champ.Stage, champ.Period);
                // The file is whole in the shared files before any player can be sent to it.
                await set.Files.WriteAsync(Folder + "/" + name, await File.ReadAllBytesAsync(video));
                await set.Store.SetChampionVideoAsync(champ.Stage, champ.Period, Link(name));
                await output.WriteLineAsync("rendered " + what + " to " + Link(name));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever went wrong with one champion, the others still get their turn.
                failed++;
                await errors.WriteLineAsync("lumorin-server: could not render " + what + " (tried again at the next run): " + e.Message);
            }
            finally
            {
                TryDelete(work);
            }
        }
        return failed == 0 ? 0 : 1;
    }

    private static async Task<ChampionRender.Job> JobAsync(IStore store, ISharedFiles files, StageBook stages, PackStore packs, ChampionRow champ)
    {
        Level level = stages.Find(champ.Stage) ?? await new CommunityStages(store, files).FindAsync(champ.Stage)
            ?? throw new InvalidOperationException("the stage is no longer on this server");
        RunRow run = await store.GetRunAsync(champ.RunId) ?? throw new InvalidOperationException("the run is no longer stored");
        PlayerRow player = await store.GetPlayerAsync(champ.Uid) ?? throw new InvalidOperationException("the player is gone");
        Period period = Period.FromId(champ.Period) ?? throw new InvalidOperationException("not a period id");
        PackJ? pack = stages.PackIds.Contains(champ.Stage) ? packs.Packs.FirstOrDefault(p => p.Stages.Any(s => s.Id == champ.Stage)) : null;
        // A stage a player published goes to the game as the one-stage pack players download.
        if (!stages.Has(champ.Stage) && await store.StageAsync(champ.Stage) is StageRow published)
            pack = StageAnswers.Of(published, false).Pack;
        return new ChampionRender.Job(champ, player, run, level, pack, period.Name, period.Kind);
    }

    public static (int Width, int Height) VideoSize(string text)
    {
        string[] parts = text.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w is >= 320 and <= 3840 && h is >= 180 and <= 2160)
            return (w, h);
        throw new ArgumentException("--video-size needs WIDTHxHEIGHT from 320x180 to 3840x2160, not " + text);
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover work folder costs disk, not correctness: the next run uses a new one.
        }
    }
}
