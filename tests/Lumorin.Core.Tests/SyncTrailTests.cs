/*
 * Checks the run trail kept by SyncTrail on one built-in level, with a solver's route as the
 * winning input. Route turns ticks into a replay, History steps the simulation through that replay
 * state by state, and the tests set trails made from either against each other. FirstDifference
 * works out the expected parting from the raw states, so Compare is judged by a second,
 * independent reading. The remaining tests cover a run that dies, the wording of a parting, and
 * malformed text given to Decode.
 */
using Lumorin.Core;

namespace Lumorin.Core.Tests;

public class SyncTrailTests
{
    private static readonly Level FirstSteps = new(Stages.BuiltIn("01-first-steps.json"));

    /// <summary>
    /// The replay carries the level's id and hash as well as the held ticks, so it is bound to the
    /// same level definition that the simulation is stepped on.
    /// </summary>
    private static Replay Route(IEnumerable<int> ticks)
    {
        var r = new Replay { StageId = FirstSteps.Def.Id!, StageHash = Replay.LevelHash(FirstSteps.Def) };
        r.SetInput(ticks);
        return r;
    }

    private static List<int> Solved() => [.. Solver.Solve(FirstSteps, false, 0, false).Route];

    /// <summary>Every state of a re-run, as the game's history keeps it.</summary>
    private static List<SimState> History(Replay replay)
    {
        var s = SimState.New();
        var list = new List<SimState> { s };
        // The starting state goes in before the first step, and FirstDifference and the tile check
        // use a tick as an index into this list, so no state may be skipped or added twice.
        while (!s.Dead && !s.Won && s.Tick < ReplayCheck.TickLimit(FirstSteps))
        {
            Sim.Step(ref s, replay.HeldAt(s.Tick + 1), FirstSteps);
            list.Add(s);
        }
        return list;
    }

    /// <summary>The first whole second at which two runs' states differ, and the first field that does, read off the states themselves.</summary>
    private static (int Tick, string Field)? FirstDifference(List<SimState> a, List<SimState> b)
    {
        // Starts at one interval, not at zero, because a trail has no sample for the starting
        // state. It stops at the shorter run, so a difference in length alone gives null.
        for (int t = SyncTrail.Interval; t < Math.Min(a.Count, b.Count); t += SyncTrail.Interval)
        {
            // Order matters here: when several fields differ at the same tick, the first in this
            // list is the name returned, and Compare is expected to pick the same one.
            SimState x = a[t], y = b[t];
            (string, bool)[] fields =
            [
                ("Y", x.Y != y.Y), ("Vy", x.Vy != y.Vy), ("Grounded", x.Grounded != y.Grounded), ("Coyote", x.Coyote != y.Coyote),
                ("Held", x.Held != y.Held), ("PressTick", x.PressTick != y.PressTick), ("UsedRings", x.UsedRings != y.UsedRings),
            ];
            foreach ((string name, bool differs) in fields)
            {
                if (differs)
                    return (t, name);
            }
        }
        return null;
    }

    [Fact]
    public void TheGamesHistoryAndTheReRunGiveTheSameTrailAndItsTextReadsBack()
    {
        Replay replay = Route(Solved());
        SyncTrail ours = SyncTrail.Of(FirstSteps, replay);
        SyncTrail kept = SyncTrail.FromHistory(History(replay));
        Assert.Equal(ours.Samples, kept.Samples);
        Assert.Equal((ours.FinishTick, ours.End), (kept.FinishTick, kept.End));
        Assert.Equal(SyncTrail.Ending.Won, ours.End);
        // Integer division: a run that ends two and a half intervals in has two samples, and the
        // unfinished interval adds none.
        Assert.Equal(ours.FinishTick / SyncTrail.Interval, ours.Samples.Count);

        // The added space and newline check that Decode accepts text with white space around it.
        SyncTrail back = SyncTrail.Decode(" " + ours.Encode() + "\n", ReplayCheck.TickLimit(FirstSteps));
        Assert.Equal(ours.Samples, back.Samples);
        Assert.Equal((ours.FinishTick, ours.End), (back.FinishTick, back.End));
        Assert.Null(SyncTrail.Compare(FirstSteps, ours, back));
    }

    [Fact]
    public void OneAlteredPressPartsAtTheFirstSecondItChangesNamingTheFieldThatDiffers()
    {
        List<int> route = Solved();
        List<SimState> played = History(Route(route));
        SyncTrail theirs = SyncTrail.FromHistory(played);
        int checkedCases = 0;
        foreach (int shift in (int[])[-3, 2, 5])
        {
            for (int press = 0; press < route.Count; press++)
            {
                // A tick that follows its predecessor directly continues a hold, so only the first
                // tick of each hold is tried. With 10, 11, 12, 20 the presses tried are 10 and 20.
                if (press > 0 && route[press] == route[press - 1] + 1)
                    continue;
                // Moves the whole hold and leaves the others alone: with 10, 11, 12, 20, the first
                // press and a shift of 2, the result is 12, 13, 14, 20.
                var altered = route.Select((t, i) => i == press || (i > press && route[i] == route[i - 1] + 1 && AllHeldFrom(route, press, i)) ? t + shift : t).ToList();
                List<SimState> rerun = History(Route(altered));
                (int Tick, string Field)? expected = FirstDifference(rerun, played);
                SyncParting? parting = SyncTrail.Compare(FirstSteps, SyncTrail.Of(FirstSteps, Route(altered)), theirs);
                // Some shifts leave the compared fields equal at every shared whole second. The
                // states then give no expected parting, so the case is not counted.
                if (expected is null)
                    continue;
                Assert.NotNull(parting);
                Assert.Equal(expected.Value, (parting.Tick, parting.Field));
                // The tile is the whole part of the fixed-point X, taken from the played run at
                // the parting tick, not from the altered one.
                Assert.Equal(Fx.FloorDiv(played[parting.Tick].X, Fx.One), parting.Tile);
                checkedCases++;
            }
        }
        // Keeps the test from passing on nothing if nearly all shifts were skipped above.
        Assert.True(checkedCases >= 3, "too few presses parted the runs: " + checkedCases);
    }

    /// <summary>
    /// True when the ticks from start to i form one unbroken hold. A gap anywhere between them
    /// means i belongs to a later press, which must not move.
    /// </summary>
    private static bool AllHeldFrom(List<int> route, int start, int i)
    {
        for (int k = start + 1; k <= i; k++)
        {
            if (route[k] != route[k - 1] + 1)
                return false;
        }
        return true;
    }

    [Fact]
    public void ARunThatDiesPartsWhereItDiesAndTheTextSaysWhere()
    {
        SyncTrail won = SyncTrail.Of(FirstSteps, Route(Solved()));
        SyncTrail died = SyncTrail.Of(FirstSteps, Route([]));
        Assert.Equal(SyncTrail.Ending.Died, died.End);
        SyncParting? parting = SyncTrail.Compare(FirstSteps, died, won);
        Assert.NotNull(parting);
        // No input runs as the route does until the route's first press, and dies a little later
        // (within the second after the last sample they share): the runs part at the death.
        Assert.Equal(died.Samples, won.Samples.Take(died.Samples.Count));
        // The parting tick is the death itself and need not be a multiple of the interval, unlike
        // a parting found in the samples.
        Assert.Equal((died.FinishTick, "Dead"), (parting.Tick, parting.Field));
        // The same death seen from the other side: the trail that ends first still names the death.
        Assert.Equal(parting.Tick, SyncTrail.Compare(FirstSteps, won, died)!.Tick);
        string text = parting.Describe();
        Assert.StartsWith("the server's run leaves yours at ", text);
        Assert.EndsWith(" s, tile " + parting.Tile + ": " + parting.Field + " differs", text);
        // Pins the whole sentence with known numbers: 2880 ticks read as 12.0 s, so a second is
        // 240 ticks.
        Assert.Equal("the server's run leaves yours at 12.0 s, tile 96: Y differs", new SyncParting { Tick = 2880, Tile = 96, Field = "Y" }.Describe());
    }

    /// <summary>
    /// Each text is paired with the exact message expected, which also fixes which check answers:
    /// the 100,000 letters are refused for their length, not for their content.
    /// </summary>
    public static TheoryData<string, string> HostileTrails => new()
    {
        { "", "empty trail" },
        { "lt1.AAA", "not a Lumorin trail" },
        { "LT1.*!*", "trail payload is not base64" },
        { "LT1." + new string('A', 100_000), "trail longer than the run" },
        { new SyncTrail { FinishTick = 1_000_000 }.Encode(), "trail longer than the run" },
        { new SyncTrail { FinishTick = 480, Samples = [1] }.Encode(), "trail samples do not match its length" },
        { "LT1." + System.Buffers.Text.Base64Url.EncodeToString([0x00, 0x07]), "bad trail ending" },
    };

    [Theory]
    [MemberData(nameof(HostileTrails))]
    public void HostileTrailsAreRefusedBeforeTheyCostMoreThanTheRun(string text, string message)
    {
        FormatException e = Assert.Throws<FormatException>(() => SyncTrail.Decode(text, ReplayCheck.TickLimit(FirstSteps)));
        Assert.Equal(message, e.Message);
    }
}
