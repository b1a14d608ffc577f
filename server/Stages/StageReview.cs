using System.Globalization;
using Lumorin.Server.Files;
using Lumorin.Server.Packs;
using Lumorin.Server.Storage;

namespace Lumorin.Server.Stages;

/// <summary>
/// The operator's look at the stages reports hid (<c>--stage-review</c>): the list, and a restore
/// (shown again, its reports start afresh) or a removal (its files deleted unless another stage or
/// a pack uses them; its row stays, so the same stage cannot be published again).
/// </summary>
public static class StageReview
{
    public static async Task<int> RunAsync(ServerOptions o, IStore store, ISharedFiles files, TextWriter output, TextWriter errors)
    {
        if (o.StageReview == "list")
        {
            IReadOnlyList<(StageRow Stage, int Reports)> hidden = await store.HiddenStagesAsync();
            if (hidden.Count == 0)
                output.WriteLine("no stage is hidden by reports");
            foreach ((StageRow stage, int reports) in hidden)
            {
                string published = DateTimeOffset.FromUnixTimeMilliseconds(stage.PublishedMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
                // The author's name is theirs to choose: shown quoted, with anything unprintable escaped.
                output.WriteLine(stage.Id + "  " + reports.ToString(CultureInfo.InvariantCulture) + " reports  published " + published +
                    "  by " + stage.Uid + " (" + Printable(stage.Author) + ")  " + Printable(stage.Name) + "  file " + stage.Level +
                    (stage.Music.Length > 0 ? "  song " + stage.Music : ""));
            }
            return 0;
        }
        bool restore = o.StageReview == "restore";
        StageRow? row = StageContent.IsCommunityId(o.ReviewStage) ? await store.StageAsync(o.ReviewStage) : null;
        if (row is null)
        {
            await errors.WriteLineAsync("lumorin-server: no published stage has the id " + Printable(o.ReviewStage));
            return 1;
        }
        if (!await store.ReviewStageAsync(row.Id, restore))
        {
            await errors.WriteLineAsync("lumorin-server: stage " + row.Id + (restore ? " is not hidden" : " was already removed"));
            return 1;
        }
        if (restore)
        {
            output.WriteLine("stage " + row.Id + " is shown again");
            return 0;
        }
        foreach (string name in (string[])[row.Level, row.Music])
        {
            if (name.Length > 0 && await store.StagesUsingFileAsync(name) == 0 && !await InPackAsync(files, name))
                await files.DeleteAsync(PackStore.FilesFolder + "/" + name);
        }
        output.WriteLine("stage " + row.Id + " is removed");
        return 0;
    }

    private static async Task<bool> InPackAsync(ISharedFiles files, string name) =>
        (await PackStore.LoadAsync(files)).PathOf(name) is not null;

    private static string Printable(string text) =>
        "\"" + string.Concat(text.Select(c => char.IsControl(c) ? "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture) : c.ToString())) + "\"";
}
