using Lumorin.Engine.Ui;

namespace Lumorin.Ui;

/// <summary>
/// A screen of the game: built by its constructor from the controller's data and actions, shown
/// and hidden as screens stack over it, asked first about the back key, ticked while open, and
/// destroyed with its root.
/// </summary>
public interface IScreen
{
    UiNode Root { get; }

    void Show();

    void Hide();

    /// <summary>The back key (Escape) while this screen is on top; false leaves it to the controller.</summary>
    bool Back();

    void Tick(float dt);

    void Destroy();
}
