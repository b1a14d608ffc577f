using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;
using Lumorin.Game;

namespace Lumorin.Bench.Art;

/// <summary>
/// What painting the characters and shapes costs on a cache miss (paid once per process), a cache
/// hit, and one frame of the runner view with a full trail and a busy particle pool.
/// </summary>
[MemoryDiagnoser]
public class CharacterArtBenchmarks
{
    private PlayerView _view = null!;
    private SimState _state;
    private int _frame;

    [Params("bix", "puffpaw", "sirAcorn")]
    public string Id = "bix";

    [GlobalSetup]
    public void Setup()
    {
        var theme = new Theme();
        var scene = new Scene();
        _view = scene.Create("World").CreateChild("Player").Add(new PlayerView());
        _view.Build(new ArtKit(theme), theme, Characters.ById(Id));
        _state = new SimState { X = 5 * Fx.One, Y = Fx.One, Vy = 20_000 };
        for (int i = 0; i < PlayerView.TrailLen; i++)
            _view.PushTrail(_state with { X = _state.X + i * Fx.One / 4 });
        CharacterArt.Body(Characters.ById(Id), false);
    }

    [Benchmark]
    public int PaintBody() => CharacterArt.PaintBody(Id, Colour.White, false).W;

    [Benchmark]
    public int PaintEveryShape()
    {
        int n = 0;
        foreach (var s in Enum.GetValues<FxShape>())
            n += CharacterArt.PaintShape(s, CharacterArt.ShapePx).W;
        return n;
    }

    [Benchmark]
    public int CachedBody() => CharacterArt.Body(Characters.ById(Id), false).Rect.Width;

    /// <summary>A frame with a burst every 15 frames: about 60 particles alive at once.</summary>
    [Benchmark]
    public int PlayerFrame()
    {
        if (++_frame % 15 == 0)
            _view.Burst(16, new Vector2(5, 1), 3, 8, Colour.White, Theme.Mint, 0.6f);
        _view.TrailBoost = 1.5f;
        _view.Show(_state, 1 / 60f);
        _view.StepParticles(1 / 60f);
        return _view.LiveParticles;
    }
}
