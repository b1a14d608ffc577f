using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;

namespace Lumorin.Bench.Art;

/// <summary>Stages packed with every tile kind, for the world view's build and frame costs.</summary>
internal static class WorldViewStages
{
    private const string Kinds = "#^.PS#Tv.#";

    /// <summary>A stage of the given size whose cells cycle through the tile kinds.</summary>
    public static Level Dense(int columns, int rows)
    {
        var layout = new StringBuilder();
        for (var k = 0; k < rows; k++)
        {
            if (k > 0)
                layout.Append('/');
            var r = rows - 1 - k;
            for (var c = 0; c < columns; c++)
                layout.Append(c % 31 == 30 && r == 0 ? '_' : Kinds[(c * 7 + r * 3) % Kinds.Length]);
        }
        return new Level(new LevelDef { Id = "bench", Segments = [layout.ToString()] });
    }

    public static int Tiles(Level l) =>
        l.Blocks.Length + l.Spikes.Length + l.Pads.Length + l.Saws.Length + l.BeatSpikes.Length
        + l.CeilingSpikes.Length + l.Rings.Length;
}

/// <summary>Building the whole view of a stage, with the kit's sprites already painted.</summary>
[MemoryDiagnoser]
public class WorldViewBuildBench
{
    private Theme _theme = null!;
    private ArtKit _art = null!;
    private Level _level = null!;

    [Params(1_000, 10_000)]
    public int Columns;

    [GlobalSetup]
    public void Setup()
    {
        _theme = new Theme();
        _art = new ArtKit(_theme);
        _level = WorldViewStages.Dense(Columns, 4);
        Console.WriteLine("// tiles: " + WorldViewStages.Tiles(_level));
        // Painting is a one-off per stage and measured elsewhere.
        Make().Node.Destroy();
    }

    [GlobalCleanup]
    public void Cleanup() => _art.Dispose();

    // The harness compiles against the benchmark's signature only, so no game type shows in it.
    [Benchmark]
    public int Build() => Make().Node.Children.Count;

    private WorldView Make()
    {
        var scene = new Scene();
        var cam = scene.Create("Camera").Add<Camera>();
        cam.Size = 5.6f;
        var view = scene.Create("World bench").Add<WorldView>();
        view.Build(_level, _theme, _art, cam);
        return view;
    }
}

/// <summary>
/// One frame of the world: the view's tick alone, and tick plus drawing and presenting it in a
/// real window. "Screen2000" shows about 2,000 tiles at once through a wide camera; "Stage20000"
/// is a long stage seen through the game's camera, everything off screen still handed to the pass.
/// </summary>
[MemoryDiagnoser]
public class WorldViewFrameBench
{
    private GameLoop _loop = null!;
    private ArtKit _art = null!;
    private WorldView _view = null!;
    private double _beats;

    [Params("Screen2000", "Stage20000")]
    public string Case = "";

    [GlobalSetup]
    public void Setup()
    {
        Window.Open(1280, 720, "world bench");
        Window.SetTargetFps(0);
        _loop = new GameLoop();
        var theme = new Theme();
        _art = new ArtKit(theme);
        var screen = Case == "Screen2000";
        var level = screen ? WorldViewStages.Dense(70, 36) : WorldViewStages.Dense(8_000, 3);
        Console.WriteLine("// tiles: " + WorldViewStages.Tiles(level));
        var camNode = _loop.Scene.Create("Camera");
        var cam = camNode.Add<Camera>();
        cam.Size = screen ? 20f : 5.6f;
        cam.Background = theme.Deep;
        camNode.LocalPosition = screen ? new Vector2(35, 18) : new Vector2(40, 2.8f);
        _view = _loop.Scene.Create("World bench").Add<WorldView>();
        _view.Build(level, theme, _art, cam);
        _view.FixedFrameTime = 1 / 60f;
        for (var i = 0; i < 10; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _view.Node.Destroy();
        _art.Dispose();
        Window.Close();
    }

    private void TickView()
    {
        _beats += 1 / 30.0;
        _view.SongBeats = _beats;
        var frac = (float)(_beats - Math.Floor(_beats));
        if (frac < 0.04f)
            _view.BeatHit(Grade.Perfect, 8, 40);
        _view.Tick(MathF.Exp(-5 * frac), (float)Math.Floor(_beats), 0b101, 0.5f);
    }

    [Benchmark]
    public void Tick() => TickView();

    [Benchmark]
    public void Frame()
    {
        TickView();
        _loop.Draw();
        _loop.Present();
    }
}
