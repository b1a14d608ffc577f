using System.Numerics;
using Lumorin.Engine.Ui;

namespace Lumorin.Ui;

/// <summary>
/// A second arrangement of a screen for a short canvas (a large UI size): below
/// <see cref="BelowHeight"/> units of room the listed elements move, resize or change their text
/// size, and the screen's <see cref="ShrinkToFit"/> on the same node fits the tighter design
/// instead; with more room everything is as built. Sits on the screen's "Fit" block.
/// </summary>
public sealed class TightLayout : UiComponent
{
    public float BelowHeight = 1000;

    /// <summary>The room the tight arrangement needs, for the block's shrink.</summary>
    public Vector2 Design;

    private readonly List<Placement> _moves = [];

    private readonly record struct Placement(RectTransform Rect, Vector2 Anchor, Vector2 Pos, Vector2 Size, Vector2 TightAnchor, Vector2 TightPos, Vector2 TightSize);
    private readonly List<(Label Label, int Size, int TightSize)> _texts = [];
    private readonly List<(UiNode Node, bool Active)> _hidden = [];
    private readonly List<(RectTransform Rect, Vector2 Scale, float TightScale)> _scales = [];
    private readonly List<Action<bool>> _changes = [];
    private Vector2 _wideDesign;
    private bool? _tight;

    /// <summary>True while the tight arrangement is in use.</summary>
    public bool Tight => _tight == true;

    /// <summary>
    /// Where <paramref name="rect"/>, placed at one anchor, goes in the tight arrangement: its
    /// position, and its size and anchor when given.
    /// </summary>
    public TightLayout Move(RectTransform rect, Vector2 pos, Vector2? size = null, Vector2? anchor = null)
    {
        _moves.Add(new Placement(rect, rect.AnchorMin, rect.AnchoredPosition, rect.SizeDelta, anchor ?? rect.AnchorMin, pos, size ?? rect.SizeDelta));
        return this;
    }

    public TightLayout Text(Label label, int size)
    {
        _texts.Add((label, label.FontSize, size));
        return this;
    }

    /// <summary>Drawn at <paramref name="k"/> of its size, about its pivot, in the tight arrangement (a card that shows a summary).</summary>
    public TightLayout Scale(RectTransform rect, float k)
    {
        _scales.Add((rect, rect.LocalScale, k));
        return this;
    }

    /// <summary>Called with true when the tight arrangement comes in, false when it goes (for what is rebuilt to a size).</summary>
    public TightLayout When(Action<bool> change)
    {
        _changes.Add(change);
        return this;
    }

    /// <summary>Left out of the tight arrangement (what a short screen has no room for and can spare).</summary>
    public TightLayout Hide(UiNode node)
    {
        _hidden.Add((node, node.Active));
        return this;
    }

    public override void Update(float dt)
    {
        if (Node.Parent is not { } parent || parent.Rect.Size.Y <= 0)
            return;
        bool tight = parent.Rect.Size.Y < BelowHeight;
        if (tight == _tight)
            return;
        _tight = tight;
        var fit = Node.GetComponent<ShrinkToFit>();
        if (fit != null)
        {
            if (_wideDesign == Vector2.Zero)
                _wideDesign = fit.Design;
            fit.Design = tight ? Design : _wideDesign;
            fit.Apply();
        }
        foreach (Placement m in _moves)
        {
            if (tight)
                m.Rect.Place(m.TightAnchor, m.TightPos, m.TightSize);
            else
                m.Rect.Place(m.Anchor, m.Pos, m.Size);
        }
        foreach (var (label, size, tightSize) in _texts)
        {
            label.FontSize = tight ? tightSize : size;
            label.Invalidate();
        }
        foreach (var (rect, scale, k) in _scales)
            rect.LocalScale = tight ? scale * k : scale;
        foreach (var (node, active) in _hidden)
            node.Active = !tight && active;
        foreach (Action<bool> change in _changes)
            change(tight);
    }
}
