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

    private readonly List<SpriteRenderer> _pending = [];
    private readonly List<int> _pendingCols = [];
    private float[] _xs = [];
    private SpriteRenderer[] _sprites = [];
    private int _lo;
    private int _hi;

    /// <summary>Registers a sprite whose picture lies within column col of the stage.</summary>
    public void Add(int col, SpriteRenderer r)
    {
        _pending.Add(r);
        _pendingCols.Add(col);
    }

    /// <summary>Sorts what was added; until the first <see cref="Show"/> everything stays visible.</summary>
    public void Seal()
    {
        // Column in the high half, order of making in the low half: a plain sort is then stable.
        var n = _pending.Count;
        var keys = new long[n];
        for (var i = 0; i < n; i++)
            keys[i] = ((long)_pendingCols[i] << 32) | (uint)i;
        _sprites = [.. _pending];
        Array.Sort(keys, _sprites);
        _xs = new float[n];
        for (var i = 0; i < n; i++)
            _xs[i] = keys[i] >> 32;
        _pending.Clear();
        _pendingCols.Clear();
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
