/*
 * Checks that stage text and tempo compile into the right `Level`: cell positions, obstacle
 * columns, jump physics, tick conversions and the errors for stages that can't be compiled. Nearly
 * every test builds its own small stage, through `Stages.Make` or the constructor, and then reads
 * fields or asks queries. Positions are in millionths of a tile and time is in ticks, 240 to the
 * second. Columns count from the left and rows from the bottom, although the text lists rows from
 * the top. Several cases sit exactly on a limit, so changing a rounding rule or a comparison
 * should fail here first.
 */
using Lumorin.Core;

namespace Lumorin.Core.Tests;

public class LevelTests
{
    /// <summary>
    /// The numbers follow from each other. A jump lasts 14,400 / 120 = 120 ticks; with n = 121, the
    /// speed is 121 * 1,408 / 2 = 85,184. The ring gets 18/19 of that and the pad 25/19, both cut
    /// to whole units. The length is 120 * 480,000,000 / 14,400 = 4,000,000, or four tiles.
    /// </summary>
    [Fact]
    public void TempoOf120BpmGivesTheDocumentedPhysics()
    {
        Level l = Stages.Make("....");
        Assert.Equal(480_000_000, l.NumPerTick);
        Assert.Equal(14_400, Level.DenPerTick);
        Assert.Equal(120, l.JumpTicks);
        Assert.Equal(1_408, l.Gravity);
        Assert.Equal(85_184, l.JumpV);
        Assert.Equal(80_700, l.RingV);
        Assert.Equal(112_084, l.PadV);
        Assert.Equal(4_000_000, l.JumpLength);
    }

    [Fact]
    public void EmptyStageJudgesFromOneJumpBeforeColumnZeroToItsEnd()
    {
        // With no content, the window falls back to the whole stage, columns 0 to 3. Its end, x =
        // 4,000,000, is reached at tick 240.
        Level l = Stages.Make("....");
        Assert.Equal((1, 4), (l.Height, l.Width));
        Assert.Equal(l.TickAtX(-l.JumpLength), l.ScoreStartTick);
        Assert.Equal(l.TickAtX(4_000_000), l.ScoreEndTick);
        Assert.Equal(-1, l.LastObstacleInJump(-4_000_000, -1));
    }

    [Fact]
    public void SegmentsOfUnequalHeightStandOnTheBottomRow()
    {
        Level l = Stages.Make("#/#", "^");
        Assert.Equal((2, 2), (l.Height, l.Width));
        // Cells are listed in reading order, top row first, so row 1 comes before row 0.
        Assert.Equal([new Cell(0, 1), new Cell(0, 0)], l.Blocks.ToArray());
        Assert.Equal([new Cell(1, 0)], l.Spikes.ToArray());
        Assert.True(l.IsSolid(0, 1) && l.IsSolid(0, 0) && !l.IsSolid(1, 0));
        // Both columns are obstacles: the blocks have no solid left neighbour.
        Assert.Equal(0, l.LastObstacleInJump(-4_000_000, -1));
        // From x = -3,000,000 a four-tile jump ends at 1,000,000, which brings column 1 into
        // reach; passing 0 as `afterCol` leaves column 0 out.
        Assert.Equal(1, l.LastObstacleInJump(-3_000_000, 0));
        Assert.Equal(l.TickAtX(-l.JumpLength), l.ScoreStartTick);
        Assert.Equal(l.TickAtX(2_000_000), l.ScoreEndTick);
    }

    [Theory]
    // column x is the runner's take-off point; the answer is the last obstacle column in reach after afterCol
    [InlineData("##", -3_000_000, -1, 0)]      // only the left face of a run of blocks counts
    [InlineData("##", -3_000_000, 0, -1)]
    [InlineData("#/.", -3_000_000, -1, 0)]     // a block above the ground still has a left face
    [InlineData(".S/..", -3_000_000, -1, -1)]   // a saw off the ground is no obstacle
    [InlineData(".S", -3_000_000, -1, 1)]      // one on the ground is
    [InlineData("v/.", -3_000_000, -1, -1)]    // ceiling spikes never are
    [InlineData("._", -3_000_000, -1, 1)]      // holes are
    [InlineData("P.O.T", 0, -1, 4)]
    [InlineData("P.O.T", 0, 2, 4)]
    [InlineData("P.O.T", 0, 4, -1)]
    [InlineData("^.......", 1_000_000, -1, -1)] // behind the runner
    public void ObstacleColumns(string segment, long x, int afterCol, int expected)
    {
        Level l = Stages.Make(segment);
        Assert.Equal(expected, l.LastObstacleInJump(x, afterCol));
        // `ObstacleInJump` takes no `afterCol`, so it is compared with a search from -1 and not
        // with `expected`. For "##" after column 0 the expected answer is -1, yet there is an
        // obstacle in the jump.
        Assert.Equal(l.LastObstacleInJump(x, -1) >= 0, l.ObstacleInJump(x));
    }

    /// <summary>
    /// A hole drawn above the bottom row is plain air, and columns outside the stage are never
    /// holes.
    /// </summary>
    [Fact]
    public void RowsAreFilledAndOnlyTheBottomRowHasHoles()
    {
        Level l = Stages.Make("_./#", "/");
        // "_./#": top row "_.", bottom "#" filled to "#."; "/" is two empty rows.
        Assert.Equal((2, 2), (l.Height, l.Width));
        Assert.False(l.IsHole(0));
        Assert.Equal([new Cell(0, 0)], l.Blocks.ToArray());
        Level holes = Stages.Make("._.");
        Assert.True(holes.IsHole(1));
        Assert.False(holes.IsHole(0) || holes.IsHole(-1) || holes.IsHole(3));
    }

    /// <summary>
    /// Splitting "#/" at the slash leaves an empty last row, which is the bottom one, so the block
    /// sits in row 1.
    /// </summary>
    [Fact]
    public void TrailingSlashAddsAnEmptyRow()
    {
        Level l = Stages.Make("#/");
        Assert.Equal(2, l.Height);
        Assert.Equal([new Cell(0, 1)], l.Blocks.ToArray());
    }

    /// <summary>
    /// Tests both sides of the limit: 64 rings compile and 65 are refused.
    /// </summary>
    [Fact]
    public void AtMostSixtyFourRings()
    {
        Assert.Equal(64, Stages.Make(new string('O', 64)).Rings.Length);
        var e = Assert.Throws<ArgumentException>(() => Stages.Make(new string('O', 65)));
        Assert.Equal("at most 64 rings per level", e.Message);
    }

    /// <summary>
    /// Ticks are 14,400 * beats / bpm. At 225 bpm that is 64 a beat, and both fractions are exact
    /// in binary, so 74.5 and 75.5 are true halves: one goes down to 74, the other up to 76.
    /// Rounding halves upwards would give 75 for the first.
    /// </summary>
    [Theory]
    [InlineData(120, 1f, 120)]
    [InlineData(120, 0f, 120)]          // zero: one beat (negative is refused)
    [InlineData(225, 1.1640625f, 74)]   // exactly 74.5 ticks: the even neighbour
    [InlineData(225, 1.1796875f, 76)]   // exactly 75.5
    [InlineData(96, 0.5f, 75)]
    public void JumpTicksRoundHalvesToEven(int bpm, float jumpBeats, int expected)
    {
        Level l = Stages.Make(d => { d.Bpm = bpm; d.JumpBeats = jumpBeats; }, "....");
        Assert.Equal(expected, l.JumpTicks);
    }

    [Fact]
    public void TickAtXIsTheFirstTickThatReachesX()
    {
        foreach (int bpm in new[] { 90, 120, 133, 170 })
        {
            Level l = Stages.Make(d => d.Bpm = bpm, "....");
            Assert.Equal(0, l.TickAtX(Fx.StartX));
            // The odd step puts x at ever different places inside a tile and between ticks, where
            // a rounding slip of one tick would show.
            for (long x = Fx.StartX + 1; x < 20_000_000; x += 77_777)
            {
                int t = l.TickAtX(x);
                Assert.True(l.XAt(t) >= x);
                // The tick before must still be short of x, otherwise a later tick than the first
                // would pass. Tick 0 has no tick before it.
                Assert.True(t == 0 || l.XAt(t - 1) < x);
            }
        }
    }

    [Fact]
    public void NotesArePairsAndAnOddLastElementIsIgnored()
    {
        Level l = Stages.Make(d => d.Notes = [3, 1, 5, 2, 9], "......");
        Assert.Equal([new Cell(3, 1), new Cell(5, 2)], l.Notes.ToArray());
        var s = SimState.New();
        // Moving x by a tenth of a tile decides the contact: from 2.5 the box reaches past the
        // edge of the note's inner square, from 2.4 it only meets it.
        s.X = 2_500_000;
        s.Y = 1_000_000;
        Assert.True(l.TouchesNote(s, 0));
        s.X = 2_400_000; // box right edge 3.2: touches only at the inner square's edge, which is strict
        Assert.False(l.TouchesNote(s, 0));
    }

    /// <summary>
    /// At 120 bpm a beat lasts 120 ticks, and the spike is up for a quarter beat on either side of
    /// it. The range is half open: tick 90 is already up, tick 30 is already down.
    /// </summary>
    [Theory]
    [InlineData(29, true)]
    [InlineData(30, false)]
    [InlineData(89, false)]
    [InlineData(90, true)]
    [InlineData(120, true)]
    public void BeatSpikesAreUpAroundEachBeat(int tick, bool up) =>
        Assert.Equal(up, Stages.Make("T").BeatSpikeUp(tick));

    /// <summary>
    /// The drawn spike is still at full height at 0.25 beats, where the hit test already has it
    /// down, and is halfway by 0.29. A change to the drawing curve must not be copied into
    /// `BeatSpikeUp`.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1f)]
    [InlineData(0.25, 1f)]
    [InlineData(0.29, 0.5f)]
    [InlineData(0.5, 0f)]
    [InlineData(1.75, 1f)]
    public void BeatSpikeRaiseForDrawing(double beats, float expected) =>
        Assert.Equal(expected, Level.BeatSpikeRaise(beats), 4);

    [Fact]
    public void DurationAndBeat()
    {
        // The four extra tiles are the run-up before column 0, so four columns take (4 + 4) / 8 =
        // 1 second.
        Level l = Stages.Make("....");
        Assert.Equal(1.0, l.Duration, 9); // 8 tiles at 8 tiles a second
        Assert.Equal(0.5, l.SecondsPerBeat);
    }

    /// <summary>
    /// Each row gives a stage, the exact exception type and the start of the message. Columns in
    /// messages count across segments: the 'x' in "^x" follows two columns and is number 3. The
    /// text is read one UTF-16 unit at a time, so an emoji is reported by its first surrogate. At
    /// 30,000 bpm a jump would be 0.48 ticks and round to none. At 1 bpm and one tile a beat,
    /// 150,000 columns need 14,400 ticks each, 2,160,000,000 in all, more than an int holds.
    /// </summary>
    public static TheoryData<LevelDef?, Type, string> BadStages => new()
    {
        { null, typeof(ArgumentNullException), "def" },
        { new LevelDef(), typeof(ArgumentException), "level has no segments" },
        { new LevelDef { Segments = [] }, typeof(ArgumentException), "level has no segments" },
        { new LevelDef { Segments = ["."], Bpm = 0 }, typeof(ArgumentException), "bpm and tilesPerBeat must be positive" },
        { new LevelDef { Segments = ["."], TilesPerBeat = -1 }, typeof(ArgumentException), "bpm and tilesPerBeat must be positive" },
        // Named fields that would otherwise compile into some other stage than the file says.
        { new LevelDef { Segments = ["."], JudgeDiv = 0 }, typeof(ArgumentException), "judgeDiv must be positive" },
        { new LevelDef { Segments = ["."], JudgeDiv = -3 }, typeof(ArgumentException), "judgeDiv must be positive" },
        { new LevelDef { Segments = ["."], JumpBeats = -1 }, typeof(ArgumentException), "jumpBeats must not be negative" },
        { new LevelDef { Segments = ["."], JumpBeats = float.NaN }, typeof(ArgumentException), "jumpBeats must not be negative" },
        { new LevelDef { Segments = ["..", "^x"] }, typeof(FormatException), "unknown tile 'x' at column 3" },
        // Tiles that would break a one-line message are shown escaped.
        { new LevelDef { Segments = ["..\n"] }, typeof(FormatException), "unknown tile '\\n' at column 2" },
        { new LevelDef { Segments = [".\0"] }, typeof(FormatException), "unknown tile '\\0' at column 1" },
        { new LevelDef { Segments = ["\u202e.."] }, typeof(FormatException), "unknown tile '\\u202E' at column 0" },
        { new LevelDef { Segments = ["...\ud83d\ude00"] }, typeof(FormatException), "unknown tile '\\uD83D' at column 3" },
        { new LevelDef { Segments = ["\u2028"] }, typeof(FormatException), "unknown tile '\\u2028' at column 0" },
        // Stages whose numbers would overflow are refused rather than run wrong.
        { new LevelDef { Segments = ["/", ""] }, typeof(ArgumentException), "level has no columns" },
        { new LevelDef { Segments = ["...."], Bpm = int.MaxValue }, typeof(ArgumentException), "bpm and tilesPerBeat are too large" },
        { new LevelDef { Segments = ["...."], Bpm = int.MaxValue, TilesPerBeat = int.MaxValue }, typeof(ArgumentException), "bpm and tilesPerBeat are too large" },
        { new LevelDef { Segments = ["...."], Bpm = 30_000, TilesPerBeat = 1 }, typeof(ArgumentException), "jumpBeats is too short for the bpm: a jump must last a tick" },
        { new LevelDef { Segments = ["...."], JumpBeats = 1e30f }, typeof(ArgumentException), "jumpBeats is too long" },
        { new LevelDef { Segments = ["...."], JumpBeats = float.PositiveInfinity }, typeof(ArgumentException), "jumpBeats is too long" },
        { new LevelDef { Segments = [new string('.', 150_000)], Bpm = 1, TilesPerBeat = 1 }, typeof(ArgumentException), "level is too long: a run would last over 2147483647 ticks" },
    };

    [Theory]
    [InlineData('_')]
    [InlineData('.')]
    public void ALongRowWithNothingToTouchCostsAFewBytesAColumn(char tile)
    {
        // The row's text is built before the first reading, so its own memory isn't counted, and
        // the counter covers this thread only, which keeps out tests running in parallel. The
        // large column count makes fixed costs vanish in the division.
        const int Columns = 1_000_000;
        var def = new LevelDef { Segments = [new string(tile, Columns)] };
        long before = GC.GetAllocatedBytesForCurrentThread();
        var l = new Level(def);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // A slot number and a running obstacle count per column; each column's own record was ~200 bytes.
        Assert.InRange(bytes / Columns, 0, 16);
        // Confirms that the saving loses nothing: the last column and the obstacle search still
        // tell holes from floor.
        Assert.Equal(tile == '_', l.IsHole(Columns - 1));
        Assert.Equal(tile == '_', l.LastObstacleInJump(0, -1) >= 0);
    }

    /// <summary>
    /// Columns 0 and 2 each hold a hole with something above it, a block and a ring. Storing the
    /// hole in a short form must not drop the other tile.
    /// </summary>
    [Fact]
    public void AHoleBesideOtherTilesOfItsColumnKeepsThemAll()
    {
        Level l = Stages.Make("#./_.", "O/_");
        Assert.True(l.IsHole(0) && l.IsSolid(0, 1) && l.IsHole(2));
        Assert.False(l.IsHole(1) || l.IsSolid(2, 1));
        Assert.Equal(new Cell(2, 1), Assert.Single(l.Rings));
    }

    [Fact]
    public void ATallEmptyStageTakesMemoryForItsTextOnly()
    {
        // 46,341 rows by 46,341 columns: Width x Height passes 2^31, yet the text is 93 KB.
        Level l = Stages.Make(new string('/', 46_340), new string('.', 46_341));
        Assert.Equal((46_341, 46_341), (l.Width, l.Height));
        // This is the top right corner. In a full table its index would be 46,340 * 46,341 +
        // 46,340 = 2,147,488,280, beyond int range, so the lookup must not rely on such an index.
        Assert.False(l.IsSolid(46_340, 46_340));
        Assert.False(Stages.Run(l, _ => false, 1000).Dead);
    }

    /// <summary>
    /// 14,400 / 14,400 gives one tick, the shortest jump allowed; 100,000 beats of 120 ticks give
    /// 12,000,000.
    /// </summary>
    [Theory]
    [InlineData(14_400, 1f, 1)]       // the fastest tempo whose jump still lasts a tick
    [InlineData(1, 1f, 14_400)]
    [InlineData(120, 100_000f, 12_000_000)]
    public void ExtremeButSoundTemposStillCompile(int bpm, float jumpBeats, int jumpTicks)
    {
        Level l = Stages.Make(d => { d.Bpm = bpm; d.JumpBeats = jumpBeats; }, "....^...");
        Assert.Equal(jumpTicks, l.JumpTicks);
        // An overflow in the tick arithmetic could turn these negative, which the jump length
        // alone wouldn't reveal.
        Assert.True(l.ScoreEndTick > 0 && ReplayCheck.TickLimit(l) > 0);
    }

    [Theory]
    [MemberData(nameof(BadStages))]
    public void BadStagesFailWithTheirMessage(LevelDef? def, Type type, string message)
    {
        Exception e = Assert.ThrowsAny<Exception>(() => new Level(def!));
        // `ThrowsAny` lets derived types through, so the exact type is checked here: a plain
        // `ArgumentException` doesn't pass for the null stage.
        Assert.IsType(type, e);
        // Compares only the beginning because .NET appends the parameter name to the message of an
        // argument exception that carries one.
        Assert.StartsWith(message, e.Message);
    }
}
