using Lumorin.Engine.World;

namespace Lumorin.Art;

/// <summary>
/// A view that lives as long as its stage: built when the stage loads, reset at every attempt,
/// told when play leaves for a menu, ticked once a frame, destroyed with the stage.
/// </summary>
public interface IStageView
{
    /// <summary>The object the view sits on; destroying it destroys the view.</summary>
    Node Node { get; }

    void BuildFor(StageSetup stage);

    void ResetAttempt(StageSetup stage);

    void HideRun();

    void TickView(in ViewFrame frame);
}
