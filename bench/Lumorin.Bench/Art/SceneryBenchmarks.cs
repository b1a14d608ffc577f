using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;

namespace Lumorin.Bench.Art;

/// <summary>
/// What a stage load pays to build its themed background (the sprite kit already painted), and
/// one frame of it: the scenery's tick, then update, draw and present of the whole scene at
/// 1920 × 1080 with the sky behind it. The frame needs a display (xvfb-run); its cap is off.
/// </summary>
[MemoryDiagnoser]
public class SceneryBenchmarks
{
    private readonly Theme _theme = Theme.From(["#3ad6c8", "#0b1d3a", "#fff2b3", "#1e4f7a", "#b3e5fc"]);
    private ArtKit _art = null!;
    private Level _level = null!;
    private Scene _scene = null!;
    private Camera _cam = null!;
    private GameLoop _loop = null!;
    private Scenery _shown = null!;
    private double _beats;
    private SceneKind _kind;

    // Named by text: the generated benchmark project sees only this assembly's own types.
    [Params("Alley", "Factory", "Tide", "Lava")]
    public string Scene = "Alley";


    /// <summary>Stage length in columns: 480 is a two-minute stage at 4 tiles a beat, 120 bpm.</summary>
    [Params(480)]
    public int Columns;

    [GlobalSetup(Target = nameof(Build))]
    public void SetupBuild()
    {
        _kind = Enum.Parse<SceneKind>(Scene);
        _art = new ArtKit(_theme);
        _ = _art.Dot;
        _ = _art.Gear;
        _level = new Level(new LevelDef { Id = "bench-" + Scene, Segments = [new string('.', Columns)] });
        _scene = new Scene();
        _cam = _scene.Create("Camera").Add<Camera>();
        _cam.Size = 5.6f;
    }

    [Benchmark(Description = "build one scene")]
    public int Build()
    {
        var node = _scene.Create("Scenery");
        var s = node.Add<Scenery>();
        s.Build(_kind, _level, _theme, _art, _cam);
        var layers = s.Layers.Count;
        node.Destroy();
        return layers;
    }

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupFrame()
    {
        Window.Open(1920, 1080, "bench");
        Window.SetTargetFps(0);
        _kind = Enum.Parse<SceneKind>(Scene);
        _art = new ArtKit(_theme);
        _level = new Level(new LevelDef { Id = "bench-" + Scene, Segments = [new string('.', Columns)] });
        _loop = new GameLoop();
        _cam = _loop.Scene.Create("Camera").Add<Camera>();
        _cam.Size = 5.6f;
        _cam.Node.LocalPosition = new Vector2(120, 2.8f);
        var sky = _cam.Node.CreateChild("Sky").Add<SpriteRenderer>();
        sky.Sprite = _art.Sky;
        sky.SortingOrder = -100;
        sky.Node.LocalScale = new Vector2(2 * _cam.HalfWidth + 2, (2 * _cam.HalfHeight + 2) / 64);
        _shown = _loop.Scene.Create("Scenery").Add<Scenery>();
        _shown.Build(_kind, _level, _theme, _art, _cam);
        // Warm up: textures uploaded, lists grown.
        for (var i = 0; i < 5; i++)
            Frame();
    }

    [Benchmark(Description = "tick + frame at 1920x1080")]
    public void Frame()
    {
        _beats += 1 / 30.0;
        var cam = _cam.Position;
        foreach (var (node, p) in _shown.Layers)
            node.LocalPosition = new Vector2(cam.X * (1 - p), cam.Y * (1 - p) * 0.5f);
        _shown.Tick(MathF.Exp(-5 * (float)(_beats % 1)), _beats, 1 / 60f);
        _loop.Step(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _art.Dispose();
        if (Window.IsOpen)
            Window.Close();
    }
}
