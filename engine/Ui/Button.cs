/*
 * Turns pointer events into a hover and a pressed flag, and derives the target graphic's tint from
 * them and Interactable. Each handler updates its flag and then calls ApplyTint; the click handler
 * alone runs OnClick.
 */
namespace Lumorin.Engine.Ui;

/// <summary>
/// A clickable element: tints its target graphic by state and calls <see cref="OnClick"/> on a
/// click (down and up on it without a drag in between).
/// </summary>
public sealed class Button : UiComponent
{
    private bool _hover;
    private bool _pressed;

    public Graphic? Target;
    public ColorTints Tints = ColorTints.Default;
    public Action? OnClick;
    public bool Interactable = true;

    public override PointerHandlers Handles =>
        PointerHandlers.Down | PointerHandlers.Up | PointerHandlers.Click | PointerHandlers.Enter | PointerHandlers.Exit;

    public bool IsPressed => _pressed;
    public bool IsHighlighted => _hover;

    public override void OnAdded() => ApplyTint();

    public override void OnPointerEnter(PointerEvent e) { _hover = true; ApplyTint(); }
    public override void OnPointerExit(PointerEvent e) { _hover = false; ApplyTint(); }
    /// <summary>
    /// A press while not interactable leaves the flag false, so enabling the button mid-press does
    /// not show it as pressed.
    /// </summary>
    public override void OnPointerDown(PointerEvent e) { _pressed = Interactable; ApplyTint(); }
    public override void OnPointerUp(PointerEvent e) { _pressed = false; ApplyTint(); }

    public override void OnPointerClick(PointerEvent e)
    {
        if (Interactable && Enabled)
            OnClick?.Invoke();
    }

    /// <summary>
    /// Interactable, Tints and Target are plain fields that signal no change, so the tint is
    /// reapplied here.
    /// </summary>
    public override void Update(float dt) => ApplyTint();

    private void ApplyTint()
    {
        if (Target == null)
            return;
        // The first match wins: disabled beats pressed, and pressed beats hover.
        Target.Tint = !Interactable ? Tints.Disabled
            : _pressed ? Tints.Pressed
            : _hover ? Tints.Highlighted
            : Tints.Normal;
    }
}
