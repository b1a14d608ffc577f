/*
 * Checks which stages StageCheck accepts and what it answers when it refuses one. One overload
 * takes a LevelDef and compiles it into a Level; the other takes the file's text and has to parse
 * it first. A null answer means accepted, and a refusal gives a reason and leaves the out value
 * null. The fault cases start from one valid stage and break a single rule each, so the reason can
 * only come from that rule.
 */
using Lumorin.Core;

namespace Lumorin.Core.Tests;

public class StageCheckTests
{
    /// <summary>
    /// Builds a new definition on each call, because the fault cases change the one they are given.
    /// </summary>
    private static LevelDef Good() => new()
    {
        Id = "my-stage_2",
        Name = "My stage",
        Bpm = 120,
        Segments = ["....^...."],
        Palette = ["#ff7a59", "#2B1D4A"],
    };

    [Fact]
    public void AStageInsideEveryRuleIsAcceptedAndCompiled()
    {
        Assert.Null(StageCheck.Refusal(Good(), out Level? level));
        Assert.Equal(9, level!.Width);
        Assert.Null(StageCheck.Refusal(StageFile.Write(Good()), out LevelDef? def, out _));
        Assert.Equal("my-stage_2", def!.Id);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the change to make and a part of the
    /// expected reason. Many values lie one step past a limit, such as 39 and 301 bpm or 65
    /// characters of id.
    /// </summary>
    public static TheoryData<string, Action<LevelDef>, string> Faults => new()
    {
        { "no id", d => d.Id = null, "stage id" },
        { "a path for an id", d => d.Id = "../x", "stage id" },
        { "an id too long", d => d.Id = new string('a', 65), "stage id" },
        { "no name", d => d.Name = " ", "stage name" },
        { "a name too long", d => d.Name = new string('n', 41), "stage name" },
        { "a control character in the name", d => d.Name = "a\nb", "stage name" },
        { "bpm too slow", d => d.Bpm = 39, "bpm" },
        { "bpm too fast", d => d.Bpm = 301, "bpm" },
        { "no tiles per beat", d => d.TilesPerBeat = 0, "tiles per beat" },
        { "judging too fine", d => d.JudgeDiv = 9, "judging division" },
        { "an offset past ten seconds", d => d.OffsetMs = -10_001, "offset" },
        { "a jump of no length", d => d.JumpBeats = 0, "a jump" },
        { "a colour that is not hex", d => d.Palette = ["#12345g"], "palette" },
        { "six colours", d => d.Palette = ["#000000", "#000000", "#000000", "#000000", "#000000", "#000000"], "palette" },
        { "too many notes", d => d.Notes = [.. Enumerable.Range(0, 66)], "notes" },
        { "an unknown tile", d => d.Segments = ["..x.."], "unknown tile" },
        { "no segments", d => d.Segments = [], "no segments" },
        { "thirteen rows", d => d.Segments = [string.Join("/", Enumerable.Repeat("#", 13))], "too tall" },
        { "too wide", d => d.Segments = [new string('.', StageLimits.MaxColumns + 1)], "too wide" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AStageBreakingARuleIsRefusedWithItsReason(string fault, Action<LevelDef> breakIt, string reason)
    {
        LevelDef def = Good();
        breakIt(def);
        string? refusal = StageCheck.Refusal(def, out Level? level);
        // A null refusal makes the comparison with true fail, so a wrongly accepted stage is
        // reported under its label.
        Assert.True(refusal?.Contains(reason, StringComparison.Ordinal) == true, fault + ": " + refusal);
        Assert.Null(level);
    }

    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("null", "not valid JSON")]
    [InlineData("{\"bpm\": \"fast\"}", "not valid JSON")]
    public void AFileThatIsNotAStageIsRefusedBeforeAnythingIsCompiled(string json, string reason)
    {
        // The last two rows are well-formed JSON, but one holds no object and the other has text
        // where a number belongs; both get the same reason.
        Assert.Contains(reason, StageCheck.Refusal(json, out LevelDef? def, out _), StringComparison.Ordinal);
        Assert.Null(def);
    }

    [Fact]
    public void AFileOverTheSizeLimitIsRefusedUnread()
    {
        // The text is valid JSON with an overlong id, so the expected prefix shows that size is
        // judged first.
        string huge = "{\"id\":\"" + new string('a', StageLimits.MaxFileBytes) + "\"}";
        Assert.StartsWith("stage file too large", StageCheck.Refusal(huge, out LevelDef? def, out _), StringComparison.Ordinal);
        Assert.Null(def);
    }
}
