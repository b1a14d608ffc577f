namespace Lumorin.Game;

/// <summary>The last runs of one stage, oldest first.</summary>
public sealed class StageRuns
{
    public StageRuns(string id) => Id = id;

    public string Id { get; }

    public List<RunStat> Runs { get; } = [];
}
