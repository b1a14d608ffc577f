/*
 * Walks the whole Mode enum, so a newly added mode is checked too: a menu's back key leads to the
 * title, except on the title itself, and no menu shows a ghost or its gap.
 */
using Lumorin.Game;

namespace Lumorin.Tests.Game;

public class ModeRulesTests
{
    [Fact]
    public void EveryModeHasARowAndOnlyTheTitleOfTheMenusKeepsTheBackKey()
    {
        foreach (LumorinGame.Mode mode in Enum.GetValues<LumorinGame.Mode>())
        {
            ModeRules rules = ModeRules.Of(mode);
            if (rules.Menu)
                Assert.Equal(mode == LumorinGame.Mode.Title ? ModeRules.BackKey.None : ModeRules.BackKey.Title, rules.Back);
            // A ghost is never shown where there is no run.
            Assert.False(rules.Menu && (rules.GhostShown || rules.GhostGap), mode + " shows a ghost in a menu");
        }
    }
}
