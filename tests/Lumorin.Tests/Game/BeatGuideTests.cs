using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Audio;
using Lumorin.Engine.Storage;
using Lumorin.Game;

namespace Lumorin.Tests.Game;

/// <summary>The beat guide through the real controller without a window: whose attempt it shows on, where its marks fall, and its click.</summary>
[Collection("Game")]
public class BeatGuideTests
{
    private static readonly LevelDef First = GameHarness.Stage("first", new string('.', 40) + "__" + new string('.', 80));
    private static readonly LevelDef Second = GameHarness.Stage("second", new string('.', 120));

    private static BeatGuide Guide(GameHarness h) => h.Game.Scene.Views.Get<BeatGuide>()!;

    [Theory]
    [InlineData(-1, false, 0, Settings.BeatGuideMarks)] // a fresh profile's first stage
    [InlineData(-1, false, 1, Settings.BeatGuideOff)]
    [InlineData(-1, true, 0, Settings.BeatGuideOff)] // the first stage once cleared
    [InlineData(Settings.BeatGuideOff, false, 0, Settings.BeatGuideOff)] // a choice beats the default
    [InlineData(Settings.BeatGuideMarksAndClick, false, 1, Settings.BeatGuideMarksAndClick)]
    [InlineData(7, false, 1, Settings.BeatGuideMarksAndClick)] // a hand-edited value is held to the range
    public void TheGuideShowsWhereThePlayerChoseItOrOnAFreshProfilesFirstStage(int stored, bool firstCleared, int stage, int expected)
    {
        using var h = new GameHarness(First, Second);
        if (stored >= 0)
            Prefs.SetInt(Settings.BeatGuideKey, stored);
        if (firstCleared)
            Progress.RecordClear(h.Game.Catalog.Stages[0], 1000, 1);
        h.Game.StartStage(stage);
        h.Frames(5);
        Assert.Equal(expected, h.Game.Scene.BeatGuide);
        Assert.Equal(expected > 0, Guide(h).On);
    }

    [Fact]
    public void EachMarkLiesWhereTheRunnerIsOnItsBeatUnderEveryTileAndNoneOverAHole()
    {
        using var h = new GameHarness(First, Second);
        h.Game.StartStage(0);
        h.Frames(30);
        Level level = h.Game.Level;
        double spb = level.SecondsPerBeat;
        long beatNow = (long)Math.Floor(h.Game.SongTime / spb);
        var marks = Guide(h).MarkRenderers.ToArray();
        Assert.All(marks, m => Assert.True(m.SortingOrder < SortOrder.Floor));
        // The coming beats, in order: where each mark is, then where the runner's feet are when its beat comes.
        var expected = new List<(long Beat, float X)>();
        for (int i = 1; i < marks.Length; i++)
        {
            if (marks[i].Node.ActiveSelf)
                expected.Add((beatNow + i, marks[i].Node.LocalPosition.X));
        }
        Assert.True(expected.Count >= 4);
        foreach ((long beat, float x) in expected)
        {
            while (h.Game.SongTime < beat * spb && h.Game.CurrentMode == LumorinGame.Mode.Playing)
                h.Frame(1 / 240f);
            // Within the tick the frame landed past the beat.
            Assert.InRange(StageScene.Feet(h.Game.State).X - x, -0.001f, 0.06f);
        }

        // Ahead of the hole, no mark sits over it.
        while (h.Game.State.X < 34L * Fx.One && h.Game.CurrentMode == LumorinGame.Mode.Playing)
            h.Frame();
        Assert.DoesNotContain(Guide(h).MarkRenderers.ToArray(), m => m.Node.ActiveSelf && level.IsHole((int)MathF.Floor(m.Node.LocalPosition.X)));
        Assert.Contains(Guide(h).MarkRenderers.ToArray(), m => m.Node.ActiveSelf);

        h.Game.GoHome();
        h.Frames(3);
        Assert.DoesNotContain(Guide(h).MarkRenderers.ToArray(), m => m.Node.ActiveSelf);
    }

    [Fact]
    public void TheClickLandsOnEveryBeatOfTheSongOnTheAudioClockAndStopsWithThePause()
    {
        using var h = new GameHarness(Second);
        Settings.BeatGuide = Settings.BeatGuideMarksAndClick;
        h.Game.StartStage(0);
        h.Frames(150);
        List<long> ticks = [.. h.Game.Clicks.Scheduled];
        Assert.True(ticks.Count >= 4);
        // The synthesised song starts at the scheduled audio time: beat k is k beats of frames after it.
        SongClock clock = h.Game.Clock;
        long songStart = Mixer.FrameAt(clock.MixerTimeOf(0));
        long beatFrames = (long)(h.Game.Level.SecondsPerBeat * Mixer.Rate);
        for (int i = 0; i < ticks.Count; i++)
            Assert.InRange(ticks[i] - songStart - i * beatFrames, 0, 1);
        // Scheduled only a little ahead of what has been heard.
        Assert.InRange(ticks[^1], h.Mixer.FramesMixed, h.Mixer.FramesMixed + (long)(BeatClicks.Ahead * Mixer.Rate) + 1);

        h.Game.Pause();
        int before = h.Game.Clicks.Scheduled.Count;
        h.Frames(120);
        Assert.Equal(before, h.Game.Clicks.Scheduled.Count);

        // Marks alone, or sound effects off: no click.
        Settings.BeatGuide = Settings.BeatGuideMarks;
        h.Game.StartStage(0);
        h.Frames(120);
        Settings.BeatGuide = Settings.BeatGuideMarksAndClick;
        Settings.Sfx = false;
        h.Game.StartStage(0);
        h.Frames(120);
        Assert.Equal(before, h.Game.Clicks.Scheduled.Count);
    }

    [Fact]
    public void TheMarksAndTheClickAllocateNothingAFrame()
    {
        using var h = new GameHarness(Second);
        Settings.BeatGuide = Settings.BeatGuideMarksAndClick;
        h.Game.StartStage(0);
        h.Frames(30);
        IStageView guide = Guide(h);
        BeatClicks clicks = h.Game.Clicks;
        SongClock clock = h.Game.Clock;
        var buffer = new float[Mixer.Rate / 60];
        double beats = h.Game.SongTime * 2;
        var frame = new ViewFrame { State = h.Game.State, Dt = 1 / 60f, RunnerShown = true, PlayMode = true };
        void Frames()
        {
            for (int i = 0; i < 600; i++)
            {
                h.Mixer.Render(buffer);
                clock.AdvanceClock(1 / 60.0);
                clicks.Tick(clock, 0.5, true);
                beats += 2 / 60.0;
                frame.Beats = beats;
                frame.Pulse = (float)Math.Exp(-5 * (beats - Math.Floor(beats)));
                guide.TickView(frame);
            }
        }
        Assert.Equal(0, Allocations.Steady(Frames));
        Assert.True(clicks.Scheduled.Count > 20);
    }
}
