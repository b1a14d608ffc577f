namespace Lumorin.Engine.Ui;

/// <summary>
/// Behaviour attached to a UI node. Pointer handlers are virtual methods; a component says which
/// it takes through <see cref="Handles"/> so that events go to the nearest node that wants them.
/// </summary>
public abstract class UiComponent
{
    public UiNode Node { get; internal set; } = null!;

    public bool Enabled = true;

    public RectTransform Rect => Node.Rect;

    public virtual PointerHandlers Handles => PointerHandlers.None;

    /// <summary>Right after the component joins its node.</summary>
    public virtual void OnAdded() { }

    /// <summary>Once per frame, with real (unscaled) frame time.</summary>
    public virtual void Update(float dt) { }

    /// <summary>When a layout finds the node's size different from before.</summary>
    public virtual void OnRectSizeChanged() { }

    public virtual void OnDestroy() { }

    public virtual void OnPointerDown(PointerEvent e) { }
    public virtual void OnPointerUp(PointerEvent e) { }
    public virtual void OnPointerClick(PointerEvent e) { }
    public virtual void OnPointerEnter(PointerEvent e) { }
    public virtual void OnPointerExit(PointerEvent e) { }
    public virtual void OnBeginDrag(PointerEvent e) { }
    public virtual void OnDrag(PointerEvent e) { }
    public virtual void OnEndDrag(PointerEvent e) { }
    public virtual void OnScroll(PointerEvent e) { }

    /// <summary>Typed input while this component holds the keyboard focus.</summary>
    public virtual void OnKeyboard(in UiInput input) { }

    /// <summary>The keyboard focus moved away from this component.</summary>
    public virtual void OnFocusLost() { }
}
