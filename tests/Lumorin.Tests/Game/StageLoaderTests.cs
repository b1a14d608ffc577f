/*
 * Checks how the stage loader copes with a stage that cannot be built and with a catalog replaced
 * under a loaded stage. Compile builds the level at an index or gives null, Take makes a built
 * level the loaded one, and Replace looks for that loaded stage in the new list.
 */
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Game;

namespace Lumorin.Tests.Game;

public class StageLoaderTests
{
    private static readonly LevelDef Good = GameHarness.Stage("good", new string('.', 40));
    private static readonly LevelDef Other = GameHarness.Stage("other", new string('.', 40));

    // The file reads, but a bpm of 0 gives no beat grid to build on.
    private static readonly LevelDef Broken = new() { Id = "broken", Name = "Broken", Bpm = 0, Segments = ["."] };

    private static StageCatalog Catalog(params LevelDef[] stages)
    {
        var catalog = new StageCatalog();
        catalog.Stages.AddRange(stages);
        return catalog;
    }

    [Fact]
    public void AStageThatDoesNotBuildIsLoggedOnceLeavesPlayAndTheLoadedOneStays()
    {
        var stages = new StageLoader(Catalog(Good, Broken));
        // A good stage is loaded first, so the last assertion can show that the failed builds left
        // it in place.
        stages.Take(0, stages.Compile(0)!);
        var lines = new List<string>();
        void Listen(LogLevel _, string line) => lines.Add(line);
        // The log event is static, so the listener is removed in the finally block or it would go
        // on collecting other tests' lines.
        Log.Written += Listen;
        try
        {
            Assert.Null(stages.Compile(1));
            // The second try must fail as well, but without a second log line.
            Assert.Null(stages.Compile(1));
        }
        finally
        {
            Log.Written -= Listen;
        }
        Assert.Single(lines, l => l.Contains("bad level", StringComparison.Ordinal) && l.Contains("broken", StringComparison.Ordinal));
        Assert.False(stages.Catalog.IsPlayable(1));
        Assert.Equal((0, true, 0), (stages.Index, stages.IsLoaded(0), stages.PlayableLoaded));
    }

    [Fact]
    public void ANewStageListKeepsTheLoadedStageWhereverItMovedAndLosesItWhenItIsGone()
    {
        var stages = new StageLoader(Catalog(Good, Other));
        stages.Take(1, stages.Compile(1)!);
        // The loaded stage moves from index 1 to 0, and true reports that it was found.
        Assert.True(stages.Replace(Catalog(Other, Good)));
        Assert.Equal((0, "other"), (stages.Index, stages.Level.Def.Id));

        Assert.False(stages.Replace(Catalog(Good)));
        Assert.Equal((-1, -1), (stages.Index, stages.PlayableLoaded));
        // The stage stays loaded (its views and song play on) until another one is.
        Assert.Equal("other", stages.Level.Def.Id);
    }
}
