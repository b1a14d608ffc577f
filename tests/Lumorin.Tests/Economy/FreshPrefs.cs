using Lumorin.Core;
using Lumorin.Engine.Storage;
using Lumorin.Game;

namespace Lumorin.Tests.Economy;

/// <summary>A preference store in a fresh temporary data folder, restored afterwards.</summary>
public abstract class FreshPrefs : IDisposable
{
    private readonly DataFolderScope _data = new();

    public void Dispose()
    {
        Daily.Clock = static () => DateTime.Now;
        _data.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>What another process would read: the saved file, not the store in memory.</summary>
    protected static void ReloadFromDisk() => Prefs.Reopen();

    /// <summary>A catalogue of built-in stages named "Stage 1"…; those with notes carry one.</summary>
    protected static StageCatalog Catalog(int bundled, int packs = 0, string difficulty = "easy", params int[] withNotes)
    {
        var catalog = new StageCatalog();
        for (int i = 0; i < bundled + packs; i++)
        {
            catalog.Stages.Add(new LevelDef
            {
                Id = "t" + i,
                Name = "Stage " + (i + 1),
                Difficulty = difficulty,
                Segments = ["...."],
                Notes = withNotes.Contains(i) ? [1, 0] : null,
            });
        }
        catalog.BundledCount = bundled;
        return catalog;
    }

    protected static void Clear(StageCatalog catalog, params int[] indexes)
    {
        foreach (int i in indexes)
            Progress.RecordClear(catalog.Stages[i], 1000, 3);
    }
}
