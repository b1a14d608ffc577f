using System.Numerics;
using Lumorin.Engine.Controls;
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Ui;
using static Lumorin.Tests.Ui.ScreenTaps;

namespace Lumorin.Tests.Game;

/// <summary>The settings screen opened by the real controller: each row through its buttons, the music it plays, the tap-along.</summary>
[Collection("Game")]
public class SettingsScreenGameTests
{
    /// <summary>
    /// One frame runs after ShowSettings and before the screen is looked up. The caller disposes
    /// the harness.
    /// </summary>
    private static GameHarness Open(out SettingsScreen screen)
    {
        var h = new GameHarness(GameHarness.Stage("s1", "........"));
        h.Game.ShowSettings();
        h.Frame();
        screen = h.Game.Screens.Find<SettingsScreen>()!;
        return h;
    }

    private static UiNode Row(SettingsScreen s, string label) => s.Root.FindDeep(label)!;

    /// <summary>
    /// Calls the click handler directly, without pointer or layout, so a covered button would still
    /// respond. The row is looked up again for each click, so a screen that rebuilds its rows in
    /// between does no harm.
    /// </summary>
    private static void Press(SettingsScreen s, string label, string button, int times = 1)
    {
        for (int i = 0; i < times; i++)
            Row(s, label).Find(button)!.GetComponent<Button>()!.OnClick!();
    }

    private static string Value(SettingsScreen s, string label) => Text(Row(s, label).Find("Value")!.Find("Text")!);

    [Fact]
    public void EveryRowWritesTheStoreWithinItsLimitsAndVolumeIsHeardAtOnce()
    {
        using var h = Open(out var s);
        var music = h.Mixer.Music;
        Assert.Equal("100%", Value(s, "Music volume"));
        Press(s, "Music volume", "Plus");
        Assert.Equal(1f, Settings.MusicVolume);
        Press(s, "Music volume", "Minus", 3);
        Assert.Equal(0.7f, Settings.MusicVolume, 5);
        Assert.Equal("70%", Value(s, "Music volume"));
        Assert.Equal(h.Game.menuMusicVolume * 0.7f, music.Volume, 4);
        Press(s, "Music volume", "Minus", 10);
        Assert.Equal(0f, Settings.MusicVolume);
        Assert.Equal(0f, music.Volume);
        Assert.Equal("0%", Value(s, "Music volume"));

        Press(s, "Sound effects", "Minus");
        Assert.Equal((false, "Off"), (Settings.Sfx, Value(s, "Sound effects")));
        Press(s, "Sound effects", "Plus");
        Assert.Equal((true, "On"), (Settings.Sfx, Value(s, "Sound effects")));

        Press(s, "Effects", "Plus", 3);
        Assert.Equal((2, "High"), (Settings.Effects, Value(s, "Effects")));
        Press(s, "When you die", "Plus");
        Assert.Equal((true, "Start"), (Settings.RestartFromStart, Value(s, "When you die")));
        Press(s, "When you die", "Minus");
        Assert.Equal("Checkpoint", Value(s, "When you die"));

        // Unchosen, the beat guide reads Off (a fresh profile's first stage shows it all the same).
        Assert.Equal("Off", Value(s, "Beat guide"));
        Press(s, "Beat guide", "Plus", 3);
        Assert.Equal((Settings.BeatGuideMarksAndClick, "Marks and click"), (Settings.BeatGuide, Value(s, "Beat guide")));
        Press(s, "Beat guide", "Minus");
        Assert.Equal((Settings.BeatGuideMarks, "Marks"), (Settings.BeatGuide, Value(s, "Beat guide")));
        Assert.Equal(Settings.BeatGuideMarks, Settings.BeatGuideFor(false));

        Press(s, "Tap timing", "Plus", 40);
        Assert.Equal((150, "+150ms"), (Settings.InputOffsetMs, Value(s, "Tap timing")));
        Press(s, "Tap timing", "Minus", 70);
        Assert.Equal((-150, "-150ms"), (Settings.InputOffsetMs, Value(s, "Tap timing")));
        Press(s, "Tap timing", "Plus", 30);
        Assert.Equal("0ms", Value(s, "Tap timing"));

        // The UI size stops at its ends, and every canvas follows it at once.
        UiSystem ui = s.Root.System!;
        Press(s, "UI size", "Plus", 9);
        Assert.Equal((150, "150%", 1.5f), (Settings.UiSize, Value(s, "UI size"), ui.UiScale));
        Press(s, "UI size", "Minus", 9);
        Assert.Equal((80, "80%", 0.8f), (Settings.UiSize, Value(s, "UI size"), ui.UiScale));

        // Lowered by the game, shown as such until the player chooses.
        Settings.LowerEffectsAutomatically();
        s.Refresh();
        Assert.Equal("Low (auto)", Value(s, "Effects"));
        Press(s, "Effects", "Minus");
        Assert.Equal("Low", Value(s, "Effects"));
        Assert.Null(s.Root.FindDeep("PlayerId"));
    }

    private static string Caption(SettingsScreen s, string label, string button) => Text(Row(s, label).Find(button)!.FindDeep("Label")!);

    // "Off | On | On" repeated a value beside its own pill; the death choice was "Saved" on one
    // screen and "Checkpoint" on the other; a desktop showed a vibration row it cannot honour;
    // and a game with no sound device said "Sound effects: On" as if they could be heard.
    [Fact]
    public void EveryRowReadsTrueOnThisMachine()
    {
        using var h = Open(out var s);
        foreach (string row in (string[])["Music volume", "Sound effects", "Effects", "When you die", "Tap timing"])
        {
            Press(s, row, "Plus");
            Assert.DoesNotContain(Value(s, row), (string[])[Caption(s, row, "Minus"), Caption(s, row, "Plus")]);
            Press(s, row, "Minus");
            Assert.DoesNotContain(Value(s, row), (string[])[Caption(s, row, "Minus"), Caption(s, row, "Plus")]);
        }
        foreach (bool fromStart in (bool[])[false, true])
        {
            Settings.RestartFromStart = fromStart;
            s.Refresh();
            Assert.Equal(SelectScreen.DeathText(), "On death: " + Value(s, "When you die"));
        }
        Assert.Null(s.Root.FindDeep("Vibration"));
        Assert.Null(s.Root.FindDeep("NoSoundDevice"));

        h.Mixer.NoDevice = true;
        h.Game.ShowSettings();
        SettingsScreen silent = h.Game.Screens.Find<SettingsScreen>()!;
        Assert.Equal(SettingsScreen.NoSoundDevice, Text(silent.Root.FindDeep("NoSoundDevice")!));
    }

    /// <summary>
    /// A player who taps 60 ms late on every click, through the keyboard: Tab to the tap-along,
    /// Return to open it, Space on each click, Return to take the result.
    /// </summary>
    /// <summary>At the largest UI size the rows scroll; a button the focus moves to is scrolled into sight.</summary>
    [Fact]
    public void TheFocusScrollsTheRowsToTheButtonItMovesTo()
    {
        using var h = Open(out var s);
        UiSystem ui = s.Root.System!;
        ui.SetScreen(1280, 720);
        ui.UiScale = 1.5f;
        h.Frame();
        UiNode viewport = s.Root.FindDeep("Rows")!;
        bool InSight(string row)
        {
            (Vector2 vMin, Vector2 vMax) = viewport.Rect.CanvasBounds();
            (Vector2 rMin, Vector2 rMax) = Row(s, row).Rect.CanvasBounds();
            return rMin.Y >= vMin.Y - 0.5f && rMax.Y <= vMax.Y + 0.5f;
        }
        Assert.False(InSight("Grade colours"));
        Press(s, "Grade colours", "Plus");
        h.Frame();
        Assert.True(InSight("Grade colours"));
        Assert.False(InSight("Music volume"));
        Press(s, "Music volume", "Minus");
        h.Frame();
        Assert.True(InSight("Music volume"));
    }

    /// <summary>
    /// A player who taps 60 ms late on every click, through the keyboard: Tab to the tap-along,
    /// Return to open it, Space on each click, Return to take the result.
    /// </summary>
    [Fact]
    public void TappingAlongLateProposesALaterTimingAndReturnTakesIt()
    {
        using var h = Open(out var s);
        // Starts from an offset other than zero, so the test can tell a result added to the old
        // setting from one that replaces it.
        Prefs.SetInt("settings.inputOffsetMs", 10);
        Prefs.Save();
        // The tap-along button comes after the twelve row buttons.
        for (int i = 0; i < 12; i++)
        {
            // Down for one frame and up for one frame, so that each Tab counts as a new press and
            // moves the focus by one.
            Input.SimulateKey(Key.Tab, true);
            h.Frame();
            Input.SimulateKey(Key.Tab, false);
            h.Frame();
        }
        Input.SimulateKey(Key.Return, true);
        h.Frame();
        Input.SimulateKey(Key.Return, false);
        var panel = s.Calibration;
        Assert.NotNull(panel);
        Assert.True(panel!.Listening);

        int next = 0;
        for (int frame = 0; frame < 60 * 14 && panel.Listening; frame++)
        {
            // True for a single frame per click: next then moves on to a later beat, which makes
            // the condition false and lets go of Space in the following frame.
            bool press = next < TapCalibration.Clicks && h.Game.SongTime >= TapCalibration.BeatTime(next) + 0.060;
            Input.SimulateKey(Key.Space, press);
            if (press)
                next++;
            h.Frame();
        }
        Input.SimulateKey(Key.Space, false);
        Assert.False(panel.Listening);
        Assert.Equal(TapCalibration.Clicks, panel.Taps.Count);
        // 60 ms late on top of the 10 already set; a press is timed at the end of the frame that
        // reads it, as a run judges it, so up to two frames more.
        Assert.InRange(panel.Proposed, 70, 70 + 34);
        Assert.StartsWith("New tap timing: +", panel.ResultText);
        // Finishing the taps just proposes a value. The stored one stays at 10 until Return
        // accepts it.
        Assert.Equal(10, Settings.InputOffsetMs);

        // A frame with Space up and Return still up, so that the Return after it is seen as a new
        // press.
        h.Frame();
        Input.SimulateKey(Key.Return, true);
        h.Frame();
        Input.SimulateKey(Key.Return, false);
        h.Frame();
        Assert.Equal(panel.Proposed, Settings.InputOffsetMs);
        Assert.Null(s.Calibration);
        Assert.Equal(Value(s, "Tap timing"), SettingsScreen.OffsetText(panel.Proposed));
        // The menu song is back.
        Assert.NotEqual("calibration-clicks", h.Mixer.Music.Clip?.Name);
    }

    [Fact]
    public void TooFewTapsSaySoAndLeavingMidWayStopsTheClicks()
    {
        using var h = Open(out var s);
        s.OpenCalibration();
        Assert.Equal("calibration-clicks", h.Mixer.Music.Clip?.Name);
        // Nobody taps, so the listening has to end by itself when the clicks run out; the bound is
        // 12 s.
        for (int i = 0; i < 60 * 12 && s.Calibration!.Listening; i++)
            h.Frame();
        Assert.Equal("Too few taps", s.Calibration!.ResultText);
        Assert.NotEqual("calibration-clicks", h.Mixer.Music.Clip?.Name);
        s.Calibration.Cancel();

        s.OpenCalibration();
        h.Frames(30);
        // Leaves half a second into the clicks without cancelling. Closing the screen has to stop
        // them and bring the menu song back.
        h.Game.ShowTitle();
        h.Frame();
        Assert.NotEqual("calibration-clicks", h.Mixer.Music.Clip?.Name);
        Assert.True(h.Mixer.Music.IsPlaying);
    }
}
