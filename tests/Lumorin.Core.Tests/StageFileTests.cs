/*
 * Checks how stage JSON becomes a LevelDef: which defaults fill absent keys, that present keys
 * reach their fields, and which error bad input gives. Parsing and compiling are separate steps,
 * so a stage can parse and still be refused by the Level constructor.
 */
using Lumorin.Core;

namespace Lumorin.Core.Tests;

public class StageFileTests
{
    [Fact]
    public void AbsentKeysKeepDefaultsAndUnknownKeysAreIgnored()
    {
        LevelDef d = StageFile.Parse("""{ "id": "s", "segments": ["..^"], "future": { "x": 1 }, "bpm": 133 }""");
        // Only id and bpm come from the JSON here; the other values are the defaults, so changing
        // a default breaks this line.
        Assert.Equal(("s", 133, 4, 1f, 2, 57, 0), (d.Id, d.Bpm, d.TilesPerBeat, d.JumpBeats, d.JudgeDiv, d.Key, d.OffsetMs));
        Assert.Equal([0], d.Progression!);
        Assert.Null(d.Music);
        Assert.Null(d.Notes);
    }

    [Fact]
    public void EveryKeyIsRead()
    {
        LevelDef d = StageFile.Parse("""
            { "id": "a", "name": "A", "nameKo": "에이", "difficulty": "Hard", "bpm": 150, "tilesPerBeat": 3,
              "music": "Songs/a", "offsetMs": 42, "jumpBeats": 0.75, "judgeDiv": 4, "key": 60,
              "progression": [0, 5, -3], "scene": "lava", "fever": "eruption",
              "palette": ["#ff7a59"], "segments": ["..", "^"], "notes": [1, 1] }
            """);
        Assert.Equal(("A", "에이", "Hard", 150, 3, "Songs/a", 42, 0.75f), (d.Name, d.NameKo, d.Difficulty, d.Bpm, d.TilesPerBeat, d.Music, d.OffsetMs, d.JumpBeats));
        Assert.Equal((4, 60, "lava", "eruption"), (d.JudgeDiv, d.Key, d.Scene, d.Fever));
        Assert.Equal([0, 5, -3], d.Progression!);
        Assert.Equal(["#ff7a59"], d.Palette!);
        Assert.Equal(["..", "^"], d.Segments!);
        Assert.Equal([1, 1], d.Notes!);
        // Writing the definition and parsing it again must keep the level hash the same.
        Assert.Equal(Replay.LevelHash(d), Replay.LevelHash(StageFile.Parse(StageFile.Write(d))));
    }

    /// <summary>
    /// The rows cover plain text, a value of the wrong type, an unclosed object and a bare null.
    /// The last is valid JSON but holds no stage, and is reported with the same message.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{ \"bpm\": \"fast\" }")]
    [InlineData("{ \"segments\": [\"..\"] ")]
    [InlineData("null")]
    public void MalformedFilesAreFormatErrors(string json)
    {
        var e = Assert.Throws<FormatException>(() => StageFile.Parse(json));
        Assert.StartsWith("stage file is not valid JSON", e.Message);
    }

    [Fact]
    public void AFileWithoutSegmentsParsesButDoesNotCompile()
    {
        LevelDef d = StageFile.Parse("{ \"id\": \"x\" }");
        // Missing segments are found only here, as an ArgumentException rather than the
        // FormatException used for bad JSON.
        var e = Assert.Throws<ArgumentException>(() => new Level(d));
        Assert.Equal("level has no segments", e.Message);
    }
}
