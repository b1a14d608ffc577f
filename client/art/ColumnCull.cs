using Lumorin.Engine.Graphics;

namespace Lumorin.Art;

/// <summary>
/// Keeps only the stage's tile sprites near the camera in the draw pass. A long stage holds
/// tens of thousands of them and the pass would otherwise transform and submit every one each
/// frame; the camera sees a few hundred. Sprites are sorted by column once, so each frame costs
/// two binary searches plus the sprites that scrolled in or out.
/// </summary>
internal sealed class ColumnCull
{
    // Wider than any tile sprite reaches past its own column, swollen or spun.
    private const float Margin = 1.5f;

    private readonly List<(float X, SpriteRenderer R)> _pending = [];
    private float[] _xs = [];
    private SpriteRenderer[] _sprites = [];
    private int _lo;
    private int _hi;

    public int Count => _sprites.Length;

    /// <summary>Registers a sprite whose picture lies within [x, x + 1) of the stage.</summary>
    public void Add(float x, SpriteRenderer r) => _pending.Add((x, r));

    /// <summary>Sorts what was added; until the first <see cref="Show"/> everything stays visible.</summary>
    public void Seal()
    {
        // A stable sort keeps same-column sprites in their order of making.
        var sorted = _pending.Select((e, i) => (e.X, e.R, i)).OrderBy(e => e.X).ThenBy(e => e.i).ToArray();
        _xs = sorted.Select(e => e.X).ToArray();
        _sprites = sorted.Select(e => e.R).ToArray();
        _pending.Clear();
        _lo = 0;
        _hi = _sprites.Length;
    }

    /// <summary>Shows the sprites whose columns meet [left, right] of the stage and hides the rest.</summary>
    public void Show(float left, float right)
    {
        var lo = LowerBound(left - 1 - Margin);
        var hi = LowerBound(right + Margin);
        if (hi < lo)
            hi = lo;
        for (var i = _lo; i < _hi; i++)
            if (i < lo || i >= hi)
                _sprites[i].Visible = false;
        for (var i = lo; i < hi; i++)
            if (i < _lo || i >= _hi)
                _sprites[i].Visible = true;
        _lo = lo;
        _hi = hi;
    }

    private int LowerBound(float x)
    {
        int a = 0, b = _xs.Length;
        while (a < b)
        {
            var m = (a + b) >>> 1;
            if (_xs[m] < x)
                a = m + 1;
            else
                b = m;
        }
        return a;
    }
}
