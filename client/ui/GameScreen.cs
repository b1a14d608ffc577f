using Lumorin.Engine.Ui;
using Lumorin.Game;

namespace Lumorin.Ui;

/// <summary>
/// What every screen of the game shares: shown and hidden with its root, the back key left to the
/// controller unless the screen takes it, destroyed with its root. Open on a <see cref="ScreenStack"/>,
/// a screen opens the screens that belong over it on that same stack and closes itself off it.
/// </summary>
public abstract class GameScreen : IScreen
{
    public UiNode Root { get; protected init; } = null!;

    /// <summary>The stack this screen is open on; null until it is opened (a screen built alone, in a test).</summary>
    public ScreenStack? Stack { get; private set; }

    /// <summary>True while no screen is open over this one.</summary>
    public bool OnTop => Stack == null || ReferenceEquals(Stack.Top, this);

    public virtual void Show() => Root.Active = true;

    public virtual void Hide() => Root.Active = false;

    /// <summary>The back key while this screen is on top; false leaves it to the controller.</summary>
    public virtual bool Back() => false;

    public virtual void Tick(float dt)
    {
    }

    public virtual void Destroy() => Root.Destroy();

    /// <summary>Takes this screen off its stack, with whatever it opened over itself; alone, it is destroyed.</summary>
    public virtual void Close()
    {
        if (Stack != null)
            Stack.Close(this);
        else if (!Root.IsDestroyed)
            Destroy();
    }

    /// <summary>Opens a screen over this one on its stack, in place of any opened before; it closes with this one.</summary>
    protected T Open<T>(T screen) where T : IScreen
    {
        if (Stack == null)
            throw new InvalidOperationException(GetType().Name + " opens screens over itself only once it is on a stack");
        Stack.Close(Over);
        return Stack.Push(screen);
    }

    /// <summary>The screen opened right over this one, if any.</summary>
    public IScreen? Over => Stack?.Above(this);

    /// <summary>Once, when the stack first opens this screen: the place to open what must stand over it at once.</summary>
    protected virtual void OnOpened()
    {
    }

    internal void Opened(ScreenStack stack)
    {
        Stack = stack;
        OnOpened();
    }
}
