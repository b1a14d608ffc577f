using Lumorin.Engine.Ui;
using Lumorin.Ui;

namespace Lumorin.Game;

/// <summary>
/// The open screens, bottom to top: a menu screen, and the screens opened over it (the pause screen
/// over the HUD, the account screen over the settings, a profile over the ranking). Only the top
/// one is shown the back key; closing a screen closes what was opened over it too.
/// </summary>
public sealed class ScreenStack
{
    private readonly List<IScreen> _screens = [];

    /// <param name="root">The UI root every screen is built under.</param>
    public ScreenStack(UiNode root) => Root = root;

    public UiNode Root { get; }

    public int Count => _screens.Count;
    public IScreen? Top => _screens.Count > 0 ? _screens[^1] : null;

    public T? Find<T>() where T : class, IScreen
    {
        foreach (IScreen s in _screens)
        {
            if (s is T t)
                return t;
        }
        return null;
    }

    /// <summary>The screen opened right over <paramref name="screen"/>, if any.</summary>
    public IScreen? Above(IScreen screen)
    {
        int i = _screens.IndexOf(screen);
        return i >= 0 && i + 1 < _screens.Count ? _screens[i + 1] : null;
    }

    /// <summary>Opens a screen over the others, which stay as they are beneath it.</summary>
    public T Push<T>(T screen) where T : IScreen
    {
        _screens.Add(screen);
        screen.Show();
        if (screen is GameScreen game)
            game.Opened(this);
        return screen;
    }

    /// <summary>Closes every screen, then opens this one alone.</summary>
    public T Replace<T>(T screen) where T : IScreen
    {
        Clear();
        return Push(screen);
    }

    /// <summary>Closes one screen wherever it is in the stack, and every screen above it.</summary>
    public void Close(IScreen? screen)
    {
        int at = screen == null ? -1 : _screens.IndexOf(screen);
        if (at < 0)
            return;
        for (int i = _screens.Count - 1; i >= at; i--)
        {
            IScreen closing = _screens[i];
            _screens.RemoveAt(i);
            closing.Destroy();
        }
        Top?.Show();
    }

    public void Clear()
    {
        for (int i = _screens.Count - 1; i >= 0; i--)
            _screens[i].Destroy();
        _screens.Clear();
    }

    /// <summary>The back key for the top screen; false when no screen took it.</summary>
    public bool Back() => Top?.Back() ?? false;

    public void Tick(float dt)
    {
        // A screen's tick may open or close screens: walk a stable count.
        for (int i = 0; i < _screens.Count; i++)
            _screens[i].Tick(dt);
    }
}
