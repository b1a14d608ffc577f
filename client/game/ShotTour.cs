/*
 * Runs a scripted play-through in a real window and turns it into an exit code: 0 when the walk
 * ends, 1 when the window, the boot or the route fails. Run opens the window, then Tour.Walk boots
 * the game and drives it through Frames, Until and Shot, which advance time through Frame. A
 * picture is taken in two steps: Shot leaves a path in _pendingShot, and the frame-end handler
 * SavePending writes it.
 */
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Audio;
using Lumorin.Engine.Graphics;

namespace Lumorin.Game;

/// <summary>
/// "--shots DIR": walks the game as a player would see it and saves a picture of each stop. The
/// sound is rendered frame by frame in step with the pictures, so every run takes the same path.
/// </summary>
public static class ShotTour
{
    private const float Dt = 1 / 60f;

    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--shots");
        // A missing flag, or "--shots" as the last argument, falls back to the folder "shots".
        string dir = at >= 0 && at + 1 < args.Length ? args[at + 1] : "shots";
        Directory.CreateDirectory(dir);
        (int width, int height) = Window.SizeFromArgs(args);
        try
        {
            Window.Open(width, height);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("the screenshot tour needs a window: " + e.Message);
            return 1;
        }
        var tour = new Tour(dir);
        try
        {
            return tour.Walk() ? 0 : 1;
        }
        finally
        {
            Window.Close();
        }
    }

    private sealed class Tour(string dir)
    {
        private readonly GameLoop _loop = new();
        private readonly Mixer _mixer = new() { Muted = true };
        private readonly float[] _buffer = new float[Mixer.Rate];
        private LumorinGame _game = null!;
        private string? _pendingShot;

        public bool Walk()
        {
            LumorinGame? game = GameBoot.Boot(_loop, _mixer, () => 0);
            if (game == null)
                return false;
            _game = game;
            // Must be registered before the first Shot, or the pending path would never be picked
            // up.
            _loop.AddFrameEnd(SavePending);

            Frames(45);
            Shot("01-title");

            // A solved route with perfect take-offs where the stage allows them.
            int stage = _game.StageIndex;
            // The stage is started before Level is read, so the route is solved for the level that
            // will be played.
            _game.StartStage(stage);
            Level level = _game.Level;
            Solver.Result route = Solver.Solve(level, true, 0, false);
            if (!route.Clearable)
                route = Solver.Solve(level, false, 0, false);
            if (!route.Clearable)
            {
                Log.Error("screenshot tour: the first stage cannot be cleared");
                return false;
            }
            var replay = new Replay();
            replay.SetInput(route.Route);
            _game.SetAutoReplay(replay);
            // At 60 steps a second, 240 * 60 frames allow 240 seconds of game time; leaving
            // Playing also ends the wait.
            if (!Until(() => _game.Score.Perfect > 0 || _game.CurrentMode != LumorinGame.Mode.Playing, 240 * 60))
                Log.Warn("screenshot tour: no Perfect on the route");
            Frames(4);
            Shot("02-perfect");
            Frames(90);
            Shot("03-running");
            _game.Pause();
            Frames(10);
            Shot("04-pause");
            _game.Resume();
            // Waits up to 18000 frames, five minutes of game time; the picture is taken even if
            // that runs out.
            Until(() => _game.CurrentMode == LumorinGame.Mode.Cleared, 60 * 60 * 5);
            Frames(20);
            Shot("05-clear");

            // A second attempt with no input runs into the first obstacle.
            _game.StartStage(stage);
            _game.SetAutoReplay(new Replay());
            Until(() => _game.CurrentMode == LumorinGame.Mode.Dying, 60 * 60);
            Frames(6);
            Shot("06-death");
            _game.SetAutoReplay(null);
            _game.GoHome();
            Frames(30);
            Shot("07-title-again");
            return true;
        }

        private void Frame()
        {
            // Sound goes first, so the step finds the mixer already one frame further on. At a
            // rate of 48000, for example, a frame is 800 samples; the loop asks again for the rest
            // if Render mixes fewer than requested.
            long target = _mixer.FramesMixed + (long)Math.Round(Dt * Mixer.Rate);
            while (_mixer.FramesMixed < target)
                _mixer.Render(_buffer.AsSpan(0, (int)(target - _mixer.FramesMixed)));
            _loop.Step(Dt);
        }

        private void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                Frame();
        }

        private bool Until(Func<bool> done, int maxFrames)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                if (done())
                    return true;
                Frame();
            }
            // One last check, so a condition met by the final frame still counts.
            return done();
        }

        private void Shot(string name)
        {
            // Costs one frame, because the picture is saved at the end of the next step.
            _pendingShot = Path.Combine(dir, name + ".png");
            Frame();
        }

        private void SavePending()
        {
            if (_pendingShot == null)
                return;
            Screen.SavePng(_pendingShot);
            Log.Info("saved " + _pendingShot);
            _pendingShot = null;
        }
    }
}
