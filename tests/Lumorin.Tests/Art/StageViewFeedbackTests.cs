/*
 * Calls the stage views directly with made-up judgements, deaths, clears and frames, then reads
 * back what they show: particles, waves, sprite positions. Setup makes a one-level StageSetup from
 * the shared theme, art kit and camera, and Build puts a view on a fresh node and hands it that
 * setup, which comes before any feedback or tick. The finish gate is the exception and is built by
 * hand. Each test gets its own instance and so its own scene, but Juice.Slow is static, so the
 * constructor resets it and the class runs in the "Juice" collection.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Maths;
using Lumorin.Engine.World;
using Lumorin.Game;

namespace Lumorin.Tests.Art;

/// <summary>What the stage views make of the run's moments, as the controller hands them over.</summary>
[Collection("Juice")]
public sealed class StageViewFeedbackTests : IDisposable
{
    private readonly Theme _theme = new();
    private readonly ArtKit _art;
    private readonly Scene _scene = new();
    private readonly Camera _cam;
    private static readonly Vector2 Feet = new(10.4f, 2);

    public StageViewFeedbackTests()
    {
        _art = new ArtKit(_theme);
        _cam = _scene.Create("Camera").Add<Camera>();
        _cam.Size = 5.6f;
        // A static outlives the test that changed it, so a slow-down left behind elsewhere would
        // otherwise carry into these tests.
        Juice.Slow = 1;
    }

    public void Dispose() => _art.Dispose();

    private StageSetup Setup(string segments = "................")
    {
        var setup = new StageSetup
        {
            Level = new Level(new LevelDef { Id = "t", Segments = [segments] }),
            Theme = _theme,
            Art = _art,
            Camera = _cam,
            Character = Characters.Bix,
            Look = Look.None,
            Effects = 1,
        };
        // The first four palette slots have to be filled here, because the burst test looks its
        // expected colours up through the player's palette, at indexes 1 to 3. CopyTo throws if
        // the target holds fewer than four.
        Characters.Bix.Palette(_theme).AsSpan(0, 4).CopyTo(setup.Palette);
        return setup;
    }

    private T Build<T>(StageSetup setup) where T : Component, IStageView, new()
    {
        var view = _scene.Create(typeof(T).Name).Add<T>();
        view.BuildFor(setup);
        return view;
    }

    [Fact]
    public void TheFeverGlowSitsOnTheBodyNotAboveTheHead()
    {
        var fever = Build<FeverFx>(Setup());
        // The combo climbs one at a time to 40, as in a run, and then thirty frames of 1/60 give
        // the glow half a second to show. With the feet at y = 2 it must sit at 2.4.
        for (int combo = 1; combo <= 40; combo++)
            fever.OnCombo(combo, Grade.Perfect);
        IStageView view = fever;
        var frame = new ViewFrame { Feet = Feet, RunnerShown = true, PlayMode = true, Dt = 1 / 60f, Effects = 1 };
        for (int i = 0; i < 30; i++)
            view.TickView(frame);
        SpriteRenderer glow = fever.Node.Find("FeverGlow")!.Get<SpriteRenderer>()!;
        Assert.True(glow.Visible);
        Assert.Equal(new Vector2(Feet.X, Feet.Y + 0.4f), glow.Node.WorldPosition);
    }

    public static TheoryData<string, int, float, float, int, int, float> Bursts => new()
    {
        // moment, particles, speed range, palette index of colour a and of colour b (−1: cream / −2: highlight), life
        { "just", 12, 5f, 9f, -1, -2, 0.45f },
        { "just at effects 0", 6, 5f, 9f, -1, -2, 0.45f },
        { "note", 16, 3f, 8f, -1, -2, 0.6f },
        { "note at effects 0", 8, 3f, 8f, -1, -2, 0.6f },
        { "death", 44, 3f, 15f, 3, 2, 1.1f },
        { "clear", 40, 4f, 14f, 2, 1, 1.2f },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void TheRunnersBurstsHaveTheirOwnSizesSpeedsColoursAndLives(string moment, int count, float min, float max,
        int a, int b, float life)
    {
        StageSetup setup = Setup();
        var player = Build<PlayerView>(setup);
        IRunFeedback feedback = player;
        // The row's name carries the effects level as well as the moment. The setup says 1 and
        // OnNoteCollected takes no level, so for notes the tick below is what brings in the 0. It
        // has to come before the feedback.
        int effects = moment.EndsWith("effects 0") ? 0 : 1;
        ((IStageView)player).TickView(new ViewFrame { Effects = effects, PlayMode = true, State = SimState.New() });
        Vector2 at = Feet;
        switch (moment.Split(' ')[0])
        {
            case "just":
                feedback.OnJudged(new Judgement { Grade = Grade.Perfect, OffsetMs = 4, Combo = 1, Tier = -1, Feet = Feet, Effects = effects });
                at = Feet + new Vector2(0, 0.4f);
                break;
            case "note":
                // The note lies away from the feet, so a burst wrongly placed on the runner would
                // fail the position check.
                at = new Vector2(5.5f, 3.5f);
                feedback.OnNoteCollected(0, at);
                break;
            case "death":
                feedback.OnDied(Feet);
                at = Feet + new Vector2(0, 0.4f);
                break;
            case "clear":
                feedback.OnCleared(Feet);
                at = Feet + new Vector2(0, 0.5f);
                break;
        }
        Colour Pick(int i) => i == -1 ? Theme.Cream : i == -2 ? _theme.Highlight : player.Palette[i];
        Assert.Equal(count, player.LiveParticles);
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(at, player.LiveParticle(i).Node.LocalPosition);
            (Vector2 v, float lives, Colour tint) = player.ParticleMotion(i);
            // Particles 0, 3, 6 and so on take colour b and the rest colour a: of the 12 in
            // "just", four are highlight and eight cream. The character's own particle colour is
            // then worked in by Tint.
            Assert.Equal(CharacterArt.Tint(Characters.Bix.Particle, i % 3 == 0 ? Pick(b) : Pick(a)), tint);
            Assert.InRange(v.Length(), min - 1e-3f, max + 1e-3f);
            Assert.Equal(life, lives);
        }
    }

    [Fact]
    public void AJudgementThatShowedABannerBringsNoBloom()
    {
        var rings = Build<RingFx>(Setup());
        IRunFeedback feedback = rings;
        // The two judgements differ in Quiet alone. ResetFx between them clears the first wave, so
        // the second count starts from nothing: one wave when quiet, three when not.
        feedback.OnJudged(new Judgement { Grade = Grade.Perfect, OffsetMs = 30, Combo = 16, Tier = -1, Feet = Feet, Quiet = true });
        int quiet = rings.WaveCount;
        rings.ResetFx();
        feedback.OnJudged(new Judgement { Grade = Grade.Perfect, OffsetMs = 30, Combo = 16, Tier = -1, Feet = Feet, Quiet = false });
        Assert.Equal((1, 3), (quiet, rings.WaveCount));
    }

    [Theory]
    // Sky top in tiles above the ground (no limit, a play camera on the ground), and where the bursts go off.
    [InlineData(float.PositiveInfinity, 7.375f, 8.975f)]
    [InlineData(5.3f, 3.7f, 5.3f)]
    public void TheFinishBurstsStayUnderTheSkyTop(float skyTop, float low, float high)
    {
        var gate = _scene.Create("Gate").Add<FinishGate>();
        // A fixed seed makes the bursts land at the same heights on each run.
        gate.Random = new Rng(3);
        gate.Build(_theme, _art, new Vector2(40, 0));
        gate.SkyTop = skyTop;
        // SkyTop is set before Celebrate, and the tiny step is enough to fire exactly one burst.
        // Both rows allow a band 1.6 tiles high; the limit moves the whole band down until its top
        // meets 5.3.
        gate.Celebrate();
        gate.Step(0.001f);
        Assert.Equal(1, gate.BurstsFired);
        // Inactive sparks are passed over, since their positions say nothing about this burst.
        foreach (Node spark in gate.Node.Children.Where(n => n.Name == "Spark" && n.ActiveSelf))
            Assert.InRange(spark.LocalPosition.Y, low - 1e-3f, high + 1e-3f);
    }
}
