using System.Collections.Concurrent;
using System.Text;
using Lumorin.Core;
using Lumorin.Server.Files;
using Lumorin.Server.Packs;
using Lumorin.Server.Storage;

namespace Lumorin.Server.Stages;

/// <summary>
/// The published stages as the boards see them: a shown stage is ranked like any other, its runs
/// verified against the stage file the server stored. Compiled stages are kept by file name (a
/// name's bytes never change); whether a stage is shown is asked of the store each time, so a
/// stage hidden by another process leaves the boards here too.
/// </summary>
public sealed class CommunityStages(IStore store, ISharedFiles files)
{
    /// <summary>Compiled stages kept at once; past it the cache starts afresh.</summary>
    public const int MaxCached = 256;

    private readonly ConcurrentDictionary<string, Level> _levels = new(StringComparer.Ordinal);

    /// <summary>The compiled stage of a shown community stage, or null.</summary>
    public async Task<Level?> FindAsync(string? id)
    {
        if (!StageContent.IsCommunityId(id))
            return null;
        StageRow? row = await store.StageAsync(id!);
        if (row is not { Shown: StageShown.Shown })
            return null;
        if (_levels.TryGetValue(row.Level, out Level? level))
            return level;
        byte[]? data = await files.ReadAsync(PackStore.FilesFolder + "/" + row.Level);
        if (data is null)
            return null;
        level = new Level(StageFile.Parse(Encoding.UTF8.GetString(data)));
        if (_levels.Count >= MaxCached)
            _levels.Clear();
        _levels[row.Level] = level;
        return level;
    }

    /// <summary>The shared path of a shown community stage's file or song, or null for any other name.</summary>
    public async Task<string?> PathOfAsync(string name)
    {
        if (!IsContentName(name) || !await store.IsShownStageFileAsync(name))
            return null;
        return PackStore.FilesFolder + "/" + name;
    }

    /// <summary>The names the server gives published files: 64 lower-case hexadecimal digits and ".json" or ".ogg".</summary>
    public static bool IsContentName(string name)
    {
        int dot = name.IndexOf('.', StringComparison.Ordinal);
        return dot == 64 && name[dot..] is ".json" or ".ogg" && name.AsSpan(0, 64).IndexOfAnyExcept("0123456789abcdef") < 0;
    }
}
