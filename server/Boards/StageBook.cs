/*
 * Gathers the ranked stages once, in the constructor, and then answers look-ups by id from a
 * dictionary. Built-in files and pack stages pass through the same Add, which fills the dictionary
 * and one of two lists, Ids or PackIds, that keep load order. A malformed stage or unreadable file
 * is reported through warn and left out, and the rest still load.
 */
using Lumorin.Core;

namespace Lumorin.Server.Boards;

/// <summary>The stages this server ranks: its built-in stage files first, then the installed packs' stages.</summary>
public sealed class StageBook
{
    private readonly Dictionary<string, Level> _byId = new(StringComparer.Ordinal);
    public readonly List<string> Ids = [];
    public readonly List<string> PackIds = [];

    public StageBook(string? stagesDir, IEnumerable<LevelDef> packStages, Action<string> warn)
    {
        if (stagesDir is not null && Directory.Exists(stagesDir))
        {
            // Sorted because GetFiles promises no order, and the order decides both the list and
            // which of two files with one id wins.
            foreach (string file in Directory.GetFiles(stagesDir, "*.json").Order(StringComparer.Ordinal))
            {
                try
                {
                    Add(StageFile.Parse(File.ReadAllText(file)), Ids);
                }
                catch (Exception e) when (e is FormatException or ArgumentException or IOException)
                {
                    warn("stage file " + Path.GetFileName(file) + " skipped: " + e.Message);
                }
            }
        }
        foreach (LevelDef def in packStages)
        {
            try
            {
                Add(def, PackIds);
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                warn("pack stage " + def.Id + " skipped: " + e.Message);
            }
        }
    }

    private void Add(LevelDef def, List<string> ids)
    {
        // The first stage with an id keeps it; later ones, packs included, are dropped without a
        // warning.
        if (string.IsNullOrEmpty(def.Id) || _byId.ContainsKey(def.Id))
            return;
        // Level is built before anything is stored, so a throw leaves the dictionary and list in
        // step.
        _byId[def.Id] = new Level(def);
        ids.Add(def.Id);
    }

    public Level? Find(string? id) => id is not null && _byId.TryGetValue(id, out Level? l) ? l : null;

    public bool Has(string? id) => id is not null && _byId.ContainsKey(id);

    /// <summary>The default stage folder: beside the executable, else the game's own resources.</summary>
    public static string? DefaultFolder()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "Levels");
        if (Directory.Exists(beside))
            return beside;
        for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "client", "Resources", "Levels");
            if (Directory.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
