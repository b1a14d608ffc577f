using Lumorin.Engine.Ui;

namespace Lumorin.Ui;

/// <summary>
/// Marks a text that is drawn over another on purpose (a badge on a card's corner, a shadow copy):
/// the layout check does not count the two as colliding.
/// </summary>
public sealed class DecorationOf : UiComponent
{
    public UiNode? Of;
}
