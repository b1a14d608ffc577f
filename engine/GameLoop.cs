using System.Diagnostics;
using Lumorin.Engine.Controls;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Net;
using Lumorin.Engine.Storage;
using Lumorin.Engine.World;
using Raylib_cs;

namespace Lumorin.Engine;

/// <summary>
/// The frame loop. A frame is: sample input, early hooks, routines, every live component's
/// update in creation order, late hooks; then, with a window, the world through the main camera
/// and the screen-space hooks on top. Tests call <see cref="Step"/> with their own delta time;
/// without a window drawing is skipped.
/// </summary>
public sealed class GameLoop
{
    private readonly WorldPass _world = new();
    private readonly HookList<Action> _frameEnd = new();
    private static readonly Action<Action> _call = h => h();
    private bool _quit;
    private bool _drawing;

    public GameLoop(Scene? scene = null)
    {
        Scene = scene ?? new Scene();
        Current = this;
    }

    /// <summary>The loop the game runs on (the last one made).</summary>
    public static GameLoop? Current { get; private set; }

    public Scene Scene { get; }
    public RoutineRunner Routines { get; } = new();

    /// <summary>Delta time of the frame being run, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of frames run so far (the sum of the deltas).</summary>
    public double Time { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Renderers drawn in the last frame.</summary>
    public int LastDrawnCount => _world.LastDrawn;

    /// <summary>Runs once when the loop ends, before the window closes: save what must survive.</summary>
    public event Action? Quitting;

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public void Quit() => _quit = true;

    /// <summary>Runs after the screen-space hooks, before the frame is shown (screen capture).</summary>
    public void AddFrameEnd(Action hook) => _frameEnd.Add(hook);

    public void RemoveFrameEnd(Action hook) => _frameEnd.Remove(hook);

    public void Step(float dt)
    {
        Update(dt);
        if (Window.IsOpen)
        {
            Draw();
            Present();
        }
    }

    public void Update(float dt)
    {
        Current = this;
        if (dt < 0 || float.IsNaN(dt))
            dt = 0;
        DeltaTime = dt;
        Time += dt;
        FrameCount++;
        Input.BeginFrame();
        if (Window.IsOpen)
        {
            GpuTextures.DrainReleases();
            if (Input.Down(Key.F11) || (Input.Held(Key.Alt) && Input.Down(Key.Return)))
                Window.ToggleFullscreen();
        }
        Scene.Update(dt, Routines);
    }

    /// <summary>Draws the frame into the back buffer; <see cref="Present"/> shows it.</summary>
    public void Draw()
    {
        if (!Window.IsOpen)
            return;
        Raylib.BeginDrawing();
        _drawing = true;
        // The world pass clears the screen itself, unless its backdrop covers it anyway.
        _world.Draw(Scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Scene.RunScreenDraw();
        Rlgl.DrawRenderBatchActive();
    }

    public void Present()
    {
        if (!_drawing)
            return;
        _frameEnd.Run(_call);
        _drawing = false;
        Raylib.EndDrawing();
    }

    /// <summary>Runs frames until the window's close button or <see cref="Quit"/>, then saves and closes.</summary>
    public void Run()
    {
        if (!Window.IsOpen)
            throw new InvalidOperationException("open the window before running the loop");
        // Each frame's delta is the time since the previous frame began, read at its start: the
        // library's frame time is the previous frame's length, a frame behind whenever the frames
        // are uneven, and the song clock takes its steps from it.
        long last = Stopwatch.GetTimestamp();
        while (!_quit && !Raylib.WindowShouldClose())
        {
            long now = Stopwatch.GetTimestamp();
            Step((float)((now - last) / (double)Stopwatch.Frequency));
            last = now;
        }
        Shutdown();
    }

    /// <summary>Quitting handlers, the preference store's save, then the window closes.</summary>
    public void Shutdown()
    {
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("quit handler failed: " + e);
        }
        Prefs.SaveIfChanged();
        Window.Close();
    }

    internal ReadOnlySpan<Renderer> DrawOrder() => _world.Collect(Scene);

    /// <summary>The world's drawing pass, for the benchmarks that weigh its choices.</summary>
    internal WorldPass World => _world;
}
