using Lumorin.Core;
using Lumorin.Engine.Storage;

namespace Lumorin.Game;

/// <summary>
/// The game's own stages as the resource folder holds them, for the services that know stages
/// only by id. Read on first use and again only when the resource folder is another one.
/// </summary>
public sealed class BuiltInStages
{
    private string? _root;
    private List<LevelDef> _stages = [];

    public IReadOnlyList<LevelDef> Stages
    {
        get
        {
            if (_root != Resources.Root)
            {
                _root = Resources.Root;
                // The catalogue reports bad files; here they are only left out.
                _stages = [.. StageCatalog.ReadBuiltIn(null).Select(static s => s.Def)];
            }
            return _stages;
        }
    }

    /// <summary>Their ids in catalogue order.</summary>
    public List<string> Ids() => [.. Stages.Select(static s => s.Id ?? "")];

    public LevelDef? Find(string stageId)
    {
        foreach (LevelDef def in Stages)
        {
            if (string.Equals(def.Id, stageId, StringComparison.Ordinal))
                return def;
        }
        return null;
    }
}
