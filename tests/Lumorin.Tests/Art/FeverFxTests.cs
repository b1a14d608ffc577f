/*
 * Drives the fever view by hand, with no window or game loop, and checks its tiers, colours,
 * sprites and memory use. Stage builds a level with a known number of jumps, Make builds a seeded
 * view on it under the shared camera, and Run or direct Tick calls feed it song positions. Combos
 * or ForceTier set the tier, ticks turn whole beats into short-lived bits, and the assertions read
 * the view's counters and the camera's children. The first tick after a build or reset only
 * records its beat, so tests that count bits tick once before the beat they measure.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;
using Lumorin.Game;

namespace Lumorin.Tests.Art;

/// <summary>
/// The fever view without a window: tiers from the combo, the show per stage, caps, effects
/// levels, slow motion, allocation-free frames and destruction. Shares the slow-motion factor,
/// so it runs apart from anything else that changes it.
/// </summary>
[Collection("Juice")]
public sealed class FeverFxTests : IDisposable
{
    /// <summary>
    /// One frame at 60 a second. Run moves the song by 2 x Dt, a thirtieth of a beat, so 30 frames
    /// make one beat and 60 make one second.
    /// </summary>
    private const float Dt = 1f / 60;
    private readonly Theme _theme = new();
    private readonly ArtKit _art;
    private readonly Scene _scene = new();
    private readonly Camera _cam;

    public FeverFxTests()
    {
        _art = new ArtKit(_theme);
        _cam = _scene.Create("Camera").Add<Camera>();
        _cam.Size = 5.6f;
        // The factor is static and outlives a test, so it is set here and again in Dispose; a test
        // that fails while at 0.2 would otherwise slow the next one.
        Juice.Slow = 1;
    }

    public void Dispose()
    {
        Juice.Slow = 1;
        _art.Dispose();
    }

    /// <summary>A stage of n obstacle jumps, one spike every nine tiles (a jump covers four).</summary>
    private static Level Stage(int obstacles, string? fever = null, string? scene = null, string spikes = "^")
    {
        // Eight empty columns open and close the stage. A plain spike gets eight empty columns
        // before it, nine tiles in all; a text with '/' describes a column by its rows and is
        // added as it is, so such columns stand side by side.
        var segments = new List<string> { "........" };
        for (int i = 0; i < obstacles; i++)
            segments.Add(spikes.Contains('/') ? spikes : "........" + spikes);
        segments.Add("........");
        return new Level(new LevelDef { Id = "t", Fever = fever, Scene = scene, Segments = [.. segments] });
    }

    private FeverFx Make(FeverShow show = FeverShow.Fireworks, string? scene = null, int effects = 1, int obstacles = 20)
    {
        var fever = _scene.Create("FeverFx").Add<FeverFx>();
        fever.EffectsLevel = effects;
        // The fixed seed makes random choices repeat from run to run. The default of 20 obstacles
        // gives the lowest step, 6, so a combo of 30 or more is tier 5.
        fever.Seed(7);
        fever.Build(Stage(obstacles, show.ToString(), scene), _theme, _art, _cam);
        return fever;
    }

    /// <summary>Runs frames at 120 beats a minute from the given song position; returns where it got.</summary>
    private static double Run(FeverFx fever, double beats, int frames, Action? each = null)
    {
        for (int f = 0; f < frames; f++)
        {
            // The pulse is 1 on the beat and decays until the next: half a beat later it is
            // exp(-2.5), about 0.08. The callback runs after the tick, so it sees that frame's
            // result.
            fever.Tick(new Vector2(3, 0), true, beats, MathF.Exp(-5 * (float)(beats - Math.Floor(beats))), Dt);
            beats += 2 * Dt;
            each?.Invoke();
        }
        return beats;
    }

    /// <summary>
    /// The rows follow 0.82 of the jumps, rounded, times 0.12, rounded again and held between 6 and
    /// 10. For 200 jumps that is 164 x 0.12 = 19.68, held at 10.
    /// </summary>
    [Theory]
    [InlineData(0, 6)] // no obstacles: the floor of six steps a tier
    [InlineData(60, 6)] // nearest(49.2) = 49, 49 x 0.12 = 5.88
    [InlineData(70, 7)] // nearest(57.4) = 57, 6.84
    [InlineData(80, 8)] // nearest(65.6) = 66, 7.92
    [InlineData(100, 10)] // nearest(82) x 0.12 = 9.84
    [InlineData(200, 10)] // capped
    public void StepComesFromTheObstacleJumps(int obstacles, int step)
    {
        Assert.Equal(step, FeverFx.StepFor(Stage(obstacles)));
    }

    /// <summary>
    /// Double counting would make 120 jumps: nearest(98.4) = 98, and 98 x 0.12 = 11.76, held at 10.
    /// Sixty jumps give 6.
    /// </summary>
    [Fact]
    public void AColumnOfTwoObstaclesIsOneJump()
    {
        // Sixty columns with a spike under a ceiling spike: counted twice they would make step 10.
        Assert.Equal(6, FeverFx.StepFor(Stage(60, spikes: "v/./^")));
    }

    /// <summary>
    /// The tier is the whole part of combo over step, held between 0 and 5: 29 / 6 = 4.83 gives 4,
    /// and 5000 / 10 gives 5. A zero or negative step divides as 1, so 2 with -5 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0)]
    [InlineData(9, 10, 0)]
    [InlineData(10, 10, 1)]
    [InlineData(49, 10, 4)]
    [InlineData(50, 10, 5)]
    [InlineData(5000, 10, 5)]
    [InlineData(-3, 10, 0)]
    [InlineData(29, 6, 4)]
    [InlineData(30, 6, 5)]
    [InlineData(3, 1, 3)]
    [InlineData(4, 0, 4)] // a step below 2 counts as 1
    [InlineData(2, -5, 2)]
    public void TierIsTheComboOverTheStep(int combo, int step, int tier)
    {
        Assert.Equal(tier, FeverFx.TierFor(combo, step));
    }

    /// <summary>
    /// OnCombo returns the new tier when it rises and -1 otherwise. The jump from 12 to 30 reports
    /// only 5, not the tiers passed over; the fall to 12 and 0 reports nothing, yet lowers the
    /// tier, so 6 reports 1 again.
    /// </summary>
    [Fact]
    public void OnComboReportsOnlyTiersReachedOnTheWayUp()
    {
        var fever = Make(obstacles: 0); // step 6
        Assert.Equal(6, fever.Step);
        int[] combos = [1, 5, 6, 7, 12, 30, 31, 100, 12, 0, 6];
        int[] results = [-1, -1, 1, -1, 2, 5, -1, -1, -1, -1, 1];
        for (int i = 0; i < combos.Length; i++)
            Assert.Equal(results[i], fever.OnCombo(combos[i], Grade.Great));
        Assert.Equal(1, fever.Tier);
    }

    [Fact]
    public void BreakDropsTheTierAndTheDisplayFadesAfterIt()
    {
        var fever = Make();
        // With step 6 a combo of 100 is far past tier 5. The tier changes at once, while Shown
        // climbs towards it: 4 after the first 60 frames, 5 within the next 30.
        fever.OnCombo(100, Grade.Perfect);
        Run(fever, 0, 60); // 4 per second up: 5 reached within 1.25 s
        Run(fever, 2, 30);
        Assert.Equal(5, fever.Shown, 3);
        Assert.Equal(2, fever.TrailBoost, 3);

        fever.Break();
        Assert.Equal(0, fever.Tier);
        Run(fever, 3, 60); // 0.8 per second down
        Assert.Equal(4.2f, fever.Shown, 2);
        // The trail boost tops out at 2, so it does not fall until Shown does below that.
        Assert.Equal(2, fever.TrailBoost, 3);
        // Five seconds at 0.8 a second take off 4, leaving 4.2 - 4 = 0.2.
        Run(fever, 5, 60 * 5);
        Assert.Equal(0.2f, fever.Shown, 2);
        Assert.Equal(0.2f, fever.TrailBoost, 2);
        // The fading display does not hold back the count: from tier 0, a combo of one step
        // reports tier 1 although Shown is still above zero.
        Assert.Equal(fever.Tier + 1, fever.OnCombo(fever.Step, Grade.Good));
    }

    [Fact]
    public void ResetPutsEverythingAwayAndTheNextBeatOnlyRecords()
    {
        var fever = Make(FeverShow.Constellation, "tide");
        fever.ForceTier(5);
        // Ten perfect combos at the top tier earn one star apiece, so the reset has stars to clear
        // as well as bits.
        for (int i = 0; i < 10; i++)
            fever.OnCombo(60 + i, Grade.Perfect);
        Run(fever, 0, 240);
        Assert.True(fever.LiveBits > 0);
        Assert.Equal(10, fever.StarCount);

        fever.ResetFx();
        Assert.Equal((0, 0f, 0, 0), (fever.Tier, fever.Shown, fever.LiveBits, fever.StarCount));
        // The sprites stay under the camera, hidden, so the check is on visibility and not on the
        // number of children.
        var camChildren = _cam.Node.Children;
        Assert.All(camChildren, n => Assert.False(n.Get<SpriteRenderer>()!.Visible, n.Name + " still shows"));
        Assert.False(fever.GlowSprite.Visible);

        // At the top tier again, a beat right after the reset only records itself; the next one fires.
        fever.ForceTier(5);
        // A zero time step keeps bits from ageing between ticks. 40.0 and 40.9 lie in the same
        // beat, so only the crossing to 41 may spawn.
        fever.Tick(Vector2.Zero, true, 40.0, 1, 0);
        Assert.Equal(0, fever.LiveBits);
        fever.Tick(Vector2.Zero, true, 40.9, 0, 0);
        Assert.Equal(0, fever.LiveBits);
        fever.Tick(Vector2.Zero, true, 41.0, 1, 0);
        Assert.True(fever.LiveBits > 0);
    }

    /// <summary>
    /// The fever text wins over the scene and ignores case. An unknown or empty text falls back to
    /// the scene, and without a scene to Fireworks. Text is not trimmed: " thunder" with its
    /// leading space is unknown.
    /// </summary>
    [Theory]
    [InlineData("fireworks", "lava", FeverShow.Fireworks)]
    [InlineData("CURRENT", null, FeverShow.Current)]
    [InlineData("Constellation", null, FeverShow.Constellation)]
    [InlineData("eRuPtIoN", "tide", FeverShow.Eruption)]
    [InlineData("candy", "factory", FeverShow.Candy)]
    [InlineData("Bubbles", null, FeverShow.Bubbles)]
    [InlineData("meteors", "city", FeverShow.Meteors)]
    [InlineData("THUNDER", null, FeverShow.Thunder)]
    [InlineData(null, "factory", FeverShow.Current)]
    [InlineData(null, "sea", FeverShow.Constellation)]
    [InlineData(null, "cave", FeverShow.Eruption)]
    [InlineData("lasers", "lava", FeverShow.Eruption)]
    [InlineData("", "alley", FeverShow.Fireworks)]
    [InlineData(null, null, FeverShow.Fireworks)]
    [InlineData(" thunder", null, FeverShow.Fireworks)]
    public void ShowFromTheFeverTextElseTheScene(string? text, string? scene, FeverShow show)
    {
        Assert.Equal(show, FeverFx.ShowFor(new LevelDef { Id = "stage", Fever = text, Scene = scene }));
    }

    [Fact]
    public void FireworksArePinkInTheAlleyAndTheThemeHighlightElsewhere()
    {
        var theme = Theme.From(["#112233", "#445566", "#abcdef", "#778899", "#aabbcc"]);
        Assert.Equal(new Colour(1, 0.38f, 0.62f), FeverFx.ColourFor(FeverShow.Fireworks, SceneKind.Alley, theme));
        Assert.Equal(theme.Highlight, FeverFx.ColourFor(FeverShow.Fireworks, SceneKind.Hills, theme));
        // The alley changes the fireworks' colour only; thunder keeps its own there.
        Assert.Equal(new Colour(0.55f, 0.68f, 1), FeverFx.ColourFor(FeverShow.Thunder, SceneKind.Alley, theme));
        Assert.Equal(new Colour(1, 0.42f, 0.12f), Make(FeverShow.Eruption, "lava").FeverColour);
    }

    [Fact]
    public void PoolsStayWithinTheirCapsThroughALongFever()
    {
        // The most the view may own: among others its lines, three aurora sprites, the bits, and
        // two objects per star, the star and its link.
        int maxOwned = 1 + FeverFx.LineCount + 3 + FeverFx.MaxBits + 2 * FeverFx.MaxStars;
        foreach (var show in Enum.GetValues<FeverShow>())
        {
            var fever = Make(show, show == FeverShow.Constellation ? "tide" : null, effects: 2);
            fever.ForceTier(5);
            int combo = 60, peak = 0;
            // 6000 frames are 100 s, or 200 beats. The combo starts at 60 and grows each frame, so
            // the tier stays at 5 throughout.
            Run(fever, 0, 6000, () =>
            {
                fever.OnCombo(combo++, Grade.Perfect);
                peak = Math.Max(peak, fever.LiveBits);
                Assert.InRange(fever.LiveBits, 0, FeverFx.MaxBits);
                Assert.InRange(fever.OwnedObjects, 0, maxOwned);
                Assert.Equal(fever.OwnedObjects, _cam.Node.Children.Count);
            });
            // Without this a show that spawned nothing would pass the cap checks.
            Assert.True(peak > 10, show + " peaked at " + peak + " bits");
            Assert.Equal(show == FeverShow.Constellation ? FeverFx.MaxStars : 0, fever.StarCount);
            // The shows share one camera, so the view must go before the next is built, or the
            // children would outnumber what that view owns.
            fever.Node.Destroy();
        }
    }

    [Fact]
    public void TheBitCapHoldsWhenBeatsComeFasterThanBitsDie()
    {
        var fever = Make(FeverShow.Candy, effects: 2);
        fever.ForceTier(5);
        int peak = 0;
        for (int f = 0; f < 600; f++)
        {
            // The frame number serves as the song position, so a new beat falls every 1/60 s, far
            // faster than bits expire.
            fever.Tick(Vector2.Zero, true, f, 1, Dt); // a beat every frame, a rainbow every fourth
            peak = Math.Max(peak, fever.LiveBits);
        }
        Assert.Equal(FeverFx.MaxBits, peak);
        // Live and spare bits together make exactly the cap: expired bits are reused and none are
        // created beyond it.
        Assert.Equal(FeverFx.MaxBits, fever.LiveBits + fever.PooledBits);
    }

    [Fact]
    public void TheTopShowStopsAtTheLastTier()
    {
        // At tier 4 only confetti and sparkles fly: no burst of sixteen.
        var fever = Make(FeverShow.Fireworks);
        fever.ForceTier(4);
        // Beat 2 is only recorded; beat 3 fires. Odd beats are used because even ones add a
        // sparkle, and a zero step lets the bits add up without expiring.
        fever.Tick(Vector2.Zero, true, 2, 1, 0);
        fever.Tick(Vector2.Zero, true, 3, 1, 0);
        Assert.Equal(4, fever.LiveBits);
        fever.ForceTier(5);
        fever.Tick(Vector2.Zero, true, 5, 1, 0);
        Assert.Equal(4 + 4 + 16, fever.LiveBits);
    }

    /// <summary>
    /// Level 2 multiplies the counts by 1.4 and level 0 by nothing. The lone sparkle is not scaled,
    /// so after beat 4 the totals are 4 + 4 + 16 + 1 = 25 at level 1 and 6 + 6 + 22 + 1 = 35 at
    /// level 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 4, 16)] // confetti nearest(4), burst nearest(16)
    [InlineData(2, 6, 22)] // nearest(5.6), nearest(22.4)
    public void EffectsLevelScalesTheBeatShows(int level, int confetti, int burst)
    {
        var fever = Make(FeverShow.Fireworks, effects: level);
        fever.ForceTier(5);
        fever.Tick(Vector2.Zero, true, 2, 1, 0);
        fever.Tick(Vector2.Zero, true, 3, 1, 0); // odd: confetti and a burst, no sparkle
        Assert.Equal(confetti + burst, fever.LiveBits);
        fever.Tick(Vector2.Zero, true, 4, 1, 0); // even: confetti and a sparkle
        Assert.Equal(level == 0 ? 0 : 2 * confetti + burst + 1, fever.LiveBits);
    }

    [Fact]
    public void EffectsLevelZeroHalvesTheTintAndAuroraAndDropsLinesAndStars()
    {
        var low = Make(FeverShow.Constellation, "tide", effects: 0);
        var normal = Make(FeverShow.Constellation, "tide", effects: 1);
        var high = Make(FeverShow.Constellation, "tide", effects: 2);
        foreach (var f in new[] { low, normal, high })
        {
            f.ForceTier(5);
            f.OnCombo(100, Grade.Perfect);
            // The position lies between beats and the pulse is given as 0.3, so the full tint is
            // 0.16 + 0.1 + 0.015 = 0.275, and level 0 shows half of it.
            f.Tick(Vector2.Zero, true, 0.5, 0.3f, Dt);
        }
        Assert.Equal(normal.TintSprite.Tint.A / 2, low.TintSprite.Tint.A, 5);
        Assert.Equal(normal.TintSprite.Tint.A, high.TintSprite.Tint.A, 5);
        Assert.Equal(0.16f + 0.1f + 0.05f * 0.3f, normal.TintSprite.Tint.A, 5);
        for (int j = 0; j < 3; j++)
            Assert.Equal(normal.AuroraSprites[j].Tint.A / 2, low.AuroraSprites[j].Tint.A, 5);
        Assert.All(low.Lines.ToArray(), l => Assert.False(l.Visible));
        Assert.All(normal.Lines.ToArray(), l => Assert.True(l.Visible));
        Assert.Equal((0, 1, 1), (low.StarCount, normal.StarCount, high.StarCount));
    }

    [Fact]
    public void FewerFlashesHalveTheTintDropItsBeatPulseAndDimTheLightning()
    {
        var normal = Make(FeverShow.Thunder);
        var reduced = Make(FeverShow.Thunder);
        reduced.ReduceFlashing = true;
        foreach (var f in new[] { normal, reduced })
            f.ForceTier(5);
        // How much the tint brightens the screen: its luminance times its opacity.
        static float Wash(Colour c) => (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B) * c.A;
        // Both views get the same position and pulse in a frame, so the paired values differ only
        // through ReduceFlashing.
        var washes = new List<(float Normal, float Reduced)>();
        float struck = 0, mostReduced = 0;
        // Through the beats' pulses and the odd beats that strike the lightning.
        double beats = 0.5;
        // Ninety frames run from beat 0.5 to 3.5, past the odd beats 1 and 3. Starting between
        // beats uses up the recording tick before beat 1.
        for (int frame = 0; frame < 90; frame++, beats += 2 * Dt)
        {
            float pulse = MathF.Exp(-5 * (float)(beats - Math.Floor(beats)));
            normal.Tick(Vector2.Zero, true, beats, pulse, Dt);
            reduced.Tick(Vector2.Zero, true, beats, pulse, Dt);
            washes.Add((Wash(normal.TintSprite.Tint), Wash(reduced.TintSprite.Tint)));
            struck = MathF.Max(struck, normal.Flash);
            mostReduced = MathF.Max(mostReduced, reduced.TintSprite.Tint.A);
        }
        // Proves that lightning fell in the stretch; otherwise the comparison below would say
        // little.
        Assert.True(struck > 0.5f, "the lightning struck");
        // Never above half the tint, with no beat pulse on top.
        Assert.InRange(mostReduced, 0, 0.5f * (0.16f + 0.1f) + 0.001f);
        // The span from darkest to brightest measures flashing, which a cap on opacity alone would
        // not.
        float normalSpan = washes.Max(w => w.Normal) - washes.Min(w => w.Normal);
        float reducedSpan = washes.Max(w => w.Reduced) - washes.Min(w => w.Reduced);
        Assert.True(reducedSpan < normalSpan / 3, $"the wash moved {reducedSpan:0.000} reduced against {normalSpan:0.000}");
    }

    [Fact]
    public void SlowMotionSlowsTheFeverClock()
    {
        var fever = Make(FeverShow.Fireworks);
        fever.OnCombo(100, Grade.Perfect);
        Juice.Slow = 0.2f;
        fever.Tick(Vector2.Zero, true, 0, 1, 0.5f);
        Assert.Equal(0.4f, fever.Shown, 4); // 4 per second over 0.1 s
        Juice.Slow = 1;
        fever.Tick(Vector2.Zero, true, 0, 1, 0.1f);
        Assert.Equal(0.8f, fever.Shown, 4);

        // Bits age by the slowed step too: nothing of a beat's 0.7 s to 1.6 s bits ends within 2 s at a fifth of the speed.
        fever.ForceTier(5);
        // Beat 0 is already recorded, so both ticks fire: 4 confetti and a sparkle, then 4
        // confetti and a burst of 16, 25 bits in all.
        fever.Tick(Vector2.Zero, true, 2, 1, 0);
        fever.Tick(Vector2.Zero, true, 3, 1, 0);
        int spawned = fever.LiveBits;
        Juice.Slow = 0.2f;
        // Four steps of 0.5 s at a fifth of the speed age the bits by 0.4 s, less than the
        // shortest life of 0.7 s. Position 3.5 stays within beat 3, so nothing new spawns.
        for (int i = 0; i < 4; i++)
            fever.Tick(Vector2.Zero, true, 3.5, 0, 0.5f);
        Assert.Equal(spawned, fever.LiveBits);
        // At full speed another 0.6 s ends the burst and the sparkle; the confetti (1.6 s) stays.
        Juice.Slow = 1;
        // Brings the age to 1.0 s, leaving the confetti of the two beats.
        fever.Tick(Vector2.Zero, true, 3.5, 0, 0.6f);
        Assert.Equal(2 * 4, fever.LiveBits);
    }

    [Fact]
    public void ConstellationGrowsOnPerfectTopTierTakeOffsUpToItsCap()
    {
        var fever = Make(FeverShow.Constellation, "tide", obstacles: 100); // step 10
        // Step 10 puts the top tier at 50. Combos 50 and 51 reach it without a perfect grade and
        // earn no star, so both conditions are needed.
        fever.OnCombo(49, Grade.Perfect); // tier 4: no star
        fever.OnCombo(50, Grade.Great);
        fever.OnCombo(51, Grade.Good);
        Assert.Equal(0, fever.StarCount);
        for (int i = 0; i < 30; i++)
            fever.OnCombo(52 + i, Grade.Perfect);
        Assert.Equal(FeverFx.MaxStars, fever.StarCount);
        Assert.Equal(2 * FeverFx.MaxStars, _cam.Node.Children.Count(n => n.Name is "FeverStar" or "FeverLink"));

        var other = Make(FeverShow.Meteors);
        // Top tier and a perfect grade, but another show: stars belong to the constellation.
        other.OnCombo(60, Grade.Perfect);
        Assert.Equal(0, other.StarCount);
    }

    [Fact]
    public void NothingIsAllocatedPerFrameOnceEachShowIsWarm()
    {
        var report = "";
        foreach (var show in Enum.GetValues<FeverShow>())
        {
            var fever = Make(show, show == FeverShow.Constellation ? "tide" : null, effects: 2);
            fever.ForceTier(5);
            double beats = 0;
            // The lambda keeps the position in beats, so the warm-up and the measured runs
            // continue one song instead of jumping back. A run is 1200 frames, or 40 beats, enough
            // to spawn, expire and reuse bits.
            long allocated = Allocations.Steady(() => beats = Run(fever, beats, 60 * 20));
            // The text is built after measuring, so its own allocation is not counted, and one
            // failure lists all the shows that allocated.
            if (allocated != 0)
                report += show + " allocated " + allocated + " bytes in 20 s of frames; ";
            fever.Node.Destroy();
        }
        Assert.True(report.Length == 0, report);
    }

    [Fact]
    public void DestroyingTheViewTakesEverythingUnderTheCameraWithIt()
    {
        var fever = Make(FeverShow.Constellation, "tide");
        fever.ForceTier(5);
        for (int i = 0; i < 8; i++)
            fever.OnCombo(100 + i, Grade.Perfect);
        Run(fever, 0, 300);
        // Makes sure there is plenty to remove, so that the empty list below means something.
        Assert.True(_cam.Node.Children.Count > 14);
        // Taken before the view is destroyed, so the sprite's own state can be checked afterwards.
        var glow = fever.GlowSprite;

        fever.Node.Destroy();
        Assert.Empty(_cam.Node.Children);
        Assert.True(glow.IsDestroyed);
        Assert.Equal(0, fever.OwnedObjects);
        fever.Tick(Vector2.Zero, true, 50, 1, Dt); // a late tick is ignored
    }
}
