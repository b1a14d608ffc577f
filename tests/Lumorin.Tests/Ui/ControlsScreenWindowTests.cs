using Lumorin.Engine;
using Lumorin.Engine.Audio;
using Lumorin.Engine.Controls;
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Ui;

namespace Lumorin.Tests.Ui;

/// <summary>
/// The controls screen of the real game in a real window, played through keys pressed at the X
/// server: moving between the boxes, a new key, a taken key refused, the pause key while a box
/// waits, Escape, the reset; and the run jumping on the new key.
/// </summary>
[Collection("Window")]
public sealed class ControlsScreenWindowTests
{
    private const uint KeyJ = 0x6a, KeyC = 0x63, KeyP = 0x70, Right = 0xff53, Return = 0xff0d, Escape = 0xff1b;

    [WindowFact]
    public void KeysAreRemappedByPressingThemConflictsAreRefusedAndTheRunTakesTheNewKey()
    {
        Input.Reset();
        Window.Open(1280, 720, "Lumorin controls");
        try
        {
            var loop = new GameLoop();
            var mixer = new Mixer { Muted = true };
            LumorinGame game = GameBoot.Boot(loop, mixer, () => 0)!;
            using var x = new XTest();
            // No sound device here: the song clock runs on the sound rendered frame by frame.
            var sound = new float[Mixer.Rate / 60];
            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    mixer.Render(sound);
                    loop.Step(1 / 60f);
                }
            }
            void Tap(uint keysym)
            {
                x.TapKey(keysym);
                Frames(3);
            }

            game.ShowSettings();
            Frames(3);
            game.Screens.Find<SettingsScreen>()!.Root.FindDeep("Controls")!.GetComponent<Button>()!.OnClick!();
            Frames(3);
            var controls = Assert.IsType<ControlsScreen>(game.Screens.Top);
            Assert.Equal(["Space", "Up", "W", "Return"], Enumerable.Range(0, 4).Select(controls.BoxText));

            // The second jump box takes J.
            Tap(Right);
            Tap(Return);
            Assert.Equal(1, controls.Listening);
            Tap(KeyJ);
            Assert.Equal((-1, "J", Key.J), (controls.Listening, controls.BoxText(1), game.Keys[1]!.Value));

            // C is the practice checkpoint's: refused in one line, the box still waiting and unchanged.
            Tap(Right);
            Tap(Return);
            Tap(KeyC);
            Assert.Equal("C is taken by Place checkpoint", controls.Message);
            Assert.Equal((2, Key.W), (controls.Listening, game.Keys[2]!.Value));
            // The pause key is the back key, yet while a box waits it is only a key, and taken.
            Tap(KeyP);
            Assert.Equal("P is taken by Pause", controls.Message);
            Assert.Same(controls, game.Screens.Top);
            // Escape keeps the box as it was and leaves the screen open.
            Tap(Escape);
            Assert.Equal((-1, "W"), (controls.Listening, controls.BoxText(2)));
            Assert.Same(controls, game.Screens.Top);

            // What was kept is in the preferences, and a fresh read gives the same table.
            Assert.Equal("Space,J,W,Return", Prefs.GetString(KeyBindings.JumpKey));
            Assert.Equal(Key.J, KeyBindings.Load()[1]);

            // Escape again closes the page; the run then jumps on J.
            Tap(Escape);
            Assert.IsType<SettingsScreen>(game.Screens.Top);
            game.StartStageNow(0);
            Frames(30);
            Tap(KeyJ);
            Frames(10);
            Assert.Contains(game.History, s => s.Event == Core.SimEvent.Jump);

            // The reset brings the game's keys back.
            game.ShowSettings();
            Frames(2);
            game.Screens.Find<SettingsScreen>()!.Root.FindDeep("Controls")!.GetComponent<Button>()!.OnClick!();
            Frames(2);
            controls = Assert.IsType<ControlsScreen>(game.Screens.Top);
            controls.Root.FindDeep("Reset")!.GetComponent<Button>()!.OnClick!();
            Assert.Equal((Key.Up, "Up"), (game.Keys[1]!.Value, controls.BoxText(1)));
            game.Node.Destroy();
        }
        finally
        {
            Window.Close();
            Input.Reset();
        }
    }
}
