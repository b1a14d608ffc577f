/*
 * Checks the limits on file size and stage width, both inclusive, and the exact text of each
 * refusal.
 */
using Lumorin.Core;

namespace Lumorin.Core.Tests;

public class StageLimitsTests
{
    /// <summary>
    /// A null refusal means accepted. Widths add up over the segments: 20000 and 1 make 20001.
    /// </summary>
    public static TheoryData<long, string[], string?> Cases => new()
    {
        { 2_000, ["^...", "../##"], null },
        { StageLimits.MaxFileBytes, [new string('.', StageLimits.MaxColumns)], null },
        { StageLimits.MaxFileBytes + 1, ["...."], "stage file too large: 524289 bytes (at most 524288)" },
        // Width is each segment's widest row, as the stage compiles.
        { 100, [new string('.', StageLimits.MaxColumns) + "/.", "/."], "stage too wide: 20001 columns (at most 20000)" },
        { 100, [new string('_', 8_000_000)], "stage too wide: 8000000 columns (at most 20000)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AStagePastTheSizeLimitIsRefusedInOneLine(long fileBytes, string[] segments, string? refusal)
    {
        var def = new LevelDef { Segments = segments };
        Assert.Equal(refusal, StageLimits.Refusal(fileBytes, def));
        // Columns counts without compiling, so it must agree with the compiled width. Refused
        // stages are not compiled here.
        if (refusal is null)
            Assert.Equal(new Level(def).Width, StageLimits.Columns(def));
    }
}
