/*
 * Drives the title and the other menus through the real controller: the camera's drift, the menu
 * song, the back keys, stage loading and a click on Play. Keys are simulated as a press, a frame
 * and a release. The simulated state is static, so the tests release a key before pressing the
 * next one and before they end. Checks read the controller's mode together with the screen that
 * should be open, since a panel can close while the mode stays.
 */
using Lumorin.Core;
using Lumorin.Engine.Controls;
using Lumorin.Game;

namespace Lumorin.Tests.Game;

[Collection("Game")]
public class MenuTests
{
    private static readonly LevelDef Long = GameHarness.Stage("long", new string('.', 40));

    [Fact]
    public void TheTitleDriftsThroughTheStageAndJumpsBackBeforeItsEnd()
    {
        using var h = new GameHarness(Long);
        Assert.Equal(LumorinGame.Mode.Title, h.Game.CurrentMode);
        float x0 = h.Game.Camera.Position.X;
        h.Frames(60);
        // 2.5 tiles a second; the camera's x follows with a little lag.
        Assert.InRange(h.Game.Camera.Position.X - x0, 2.2f, 2.55f);
        // 40 tiles: the drift returns to tile 2 once it passes tile 32, twelve seconds in.
        h.Frames(60 * 10 + 30);
        // 690 frames, or 11.5 s, have passed: from tile 2 the drift has reached 2 + 11.5 × 2.5 =
        // 30.75, just short of the turn at tile 32.
        float late = h.Game.Camera.Position.X;
        h.Frames(60);
        // At 12.5 s the drift is half a second into its second pass, near tile 3. The camera
        // should have fallen back by over 27 tiles, so a margin of 5 leaves plenty of room for its
        // lag.
        Assert.True(h.Game.Camera.Position.X < late - 5, "the drift starts over");
    }

    [Fact]
    public void TheMenuSongGoesOnBetweenMenusAndRestartsAfterPlay()
    {
        using var h = new GameHarness(Long);
        h.Frames(90);
        Assert.True(h.Mixer.Music.IsPlaying);
        // The song's position after 1.5 s serves both checks: a song that goes on must be past it,
        // and one that was restarted must be before it.
        long before = h.Mixer.Music.TimeSamples;
        h.Game.EnterMenuMode(LumorinGame.Mode.Select);
        h.Frames(2);
        Assert.True(h.Mixer.Music.TimeSamples > before, "the menu song was not restarted");

        h.Game.StartStage(0);
        h.Frames(60);
        h.Game.GoHome();
        Assert.Equal(LumorinGame.Mode.Title, h.Game.CurrentMode);
        // No frame is stepped after GoHome, so the position is read right at the restart.
        Assert.True(h.Mixer.Music.TimeSamples < before, "leaving play starts the song over");
    }

    [Fact]
    public void TheBackKeyLeavesMenusButNotTheTitle()
    {
        using var h = new GameHarness(Long);
        // On the title the back key asks whether to quit; a second one stays.
        foreach (bool asking in new[] { true, false })
        {
            // The release gets a frame of its own, so that the next round's Escape counts as a new
            // press.
            Input.SimulateKey(Key.Escape, true);
            h.Frame();
            Input.SimulateKey(Key.Escape, false);
            h.Frame();
            Assert.Equal(asking, h.Game.Screens.Top is Lumorin.Ui.QuitPrompt);
        }
        Assert.Equal(LumorinGame.Mode.Title, h.Game.CurrentMode);
        Assert.True(h.Game.TitleOpen);

        h.Game.ShowSelect();
        // P, the pause key, also goes back in a menu, and below Escape resumes a paused run: both
        // keys work in both roles.
        Input.SimulateKey(Key.P, true);
        h.Frame();
        Input.SimulateKey(Key.P, false);
        Assert.Equal(LumorinGame.Mode.Title, h.Game.CurrentMode);

        h.Game.StartStage(0);
        h.Frames(30);
        Input.SimulateKey(Key.P, true);
        h.Frame();
        Input.SimulateKey(Key.P, false);
        Assert.Equal(LumorinGame.Mode.Paused, h.Game.CurrentMode);
        Assert.True(h.Game.PauseOpen);
        Input.SimulateKey(Key.Escape, true);
        h.Frame();
        Input.SimulateKey(Key.Escape, false);
        Assert.Equal(LumorinGame.Mode.Playing, h.Game.CurrentMode);
        Assert.False(h.Game.PauseOpen);
    }

    [Fact]
    public void TheBackKeysAreLettersWhileATextFieldHasTheKeys()
    {
        using var h = new GameHarness(Long);
        h.Game.ShowRanking(0);
        Lumorin.Ui.RankingScreen ranking = h.Game.RankingOpen!;
        ranking.OpenFriends("");
        var field = ranking.Friends!.Root.FindDeep("Input")!.GetComponent<Lumorin.Engine.Ui.InputField>()!;
        // With the focus in the field, P is text and must not close the friends panel.
        field.Node.System!.SetFocus(field);
        Input.SimulateKey(Key.P, true);
        h.Frame();
        Input.SimulateKey(Key.P, false);
        h.Frame();
        Assert.NotNull(ranking.Friends);
        Assert.Equal(LumorinGame.Mode.Ranking, h.Game.CurrentMode);

        // Without the focus the same key goes back, but by one step only: the panel closes and the
        // ranking stays open.
        field.Node.System!.SetFocus(null);
        Input.SimulateKey(Key.P, true);
        h.Frame();
        Input.SimulateKey(Key.P, false);
        h.Frame();
        Assert.Null(ranking.Friends);
        Assert.Equal(LumorinGame.Mode.Ranking, h.Game.CurrentMode);
    }

    [Fact]
    public void LoadingTheLoadedStageRebuildsNothing()
    {
        using var h = new GameHarness(Long, GameHarness.Stage("other", "...."));
        // The world's node carries the stage's id in its name. Comparing the instance, not just
        // the name, shows that loading the same stage again did not rebuild it.
        var world = h.Game.Node.Scene.Find("Lumorin/World long");
        Assert.NotNull(world);
        h.Game.LoadStage(0);
        Assert.Same(world, h.Game.Node.Scene.Find("Lumorin/World long"));
        h.Game.LoadStage(1);
        Assert.True(world!.IsDestroyed);
        Assert.NotNull(h.Game.Node.Scene.Find("Lumorin/World other"));
    }

    [Fact]
    public void APlayClickOnTheTitleStartsTheStageWithoutJumping()
    {
        using var h = new GameHarness(Long);
        h.Frames(5);
        // "PLAY" sits at (320, 540) of a 1920 × 1080 screen.
        h.Click(new System.Numerics.Vector2(320, 540));
        h.Frames(5);
        Assert.Equal(LumorinGame.Mode.Playing, h.Game.CurrentMode);
        // Two seconds of play give a click that leaked into the run time to show up as a jump in
        // the history.
        h.Frames(120);
        Assert.DoesNotContain(h.Game.History, s => s.Event == SimEvent.Jump);
    }
}
