using Lumorin.Engine.Graphics;
using Lumorin.Engine.Net;

namespace Lumorin.Engine.World;

/// <summary>
/// One tree of nodes under an invisible root, the components living on them and the frame hooks
/// other layers (the UI toolkit) hang on the world's update and draw.
/// </summary>
public sealed class Scene
{
    private readonly List<Component> _components = [];
    private readonly List<Renderer> _renderers = [];
    private readonly HookList<Action<float>> _earlyUpdate = new();
    private readonly HookList<Action<float>> _lateUpdate = new();
    private readonly HookList<Action> _screenDraw = new();
    private readonly Action<Action<float>> _callUpdate;
    private readonly Action<Action> _callDraw;
    private bool _componentsDirty;
    private bool _renderersDirty;
    private float _hookDt;
    private long _sequence;

    public Scene()
    {
        Root = new Node(this, "Scene", null);
        _callUpdate = h => h(_hookDt);
        _callDraw = h => h();
    }

    public Node Root { get; }

    /// <summary>The camera the world is drawn through; the first one made unless set.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>A new top-level node.</summary>
    public Node Create(string name) => Root.CreateChild(name);

    /// <summary>The first top-level node with this name ("a/b" walks down).</summary>
    public Node? Find(string name) => Root.Find(name);

    /// <summary>Runs after input is sampled and before any component updates (pointer raycasts).</summary>
    public void AddEarlyUpdate(Action<float> hook) => _earlyUpdate.Add(hook);

    public void RemoveEarlyUpdate(Action<float> hook) => _earlyUpdate.Remove(hook);

    /// <summary>Runs after every component of the world has been updated.</summary>
    public void AddLateUpdate(Action<float> hook) => _lateUpdate.Add(hook);

    public void RemoveLateUpdate(Action<float> hook) => _lateUpdate.Remove(hook);

    /// <summary>Runs after the world is drawn, in screen space (window pixels, top-left origin).</summary>
    public void AddScreenDraw(Action hook) => _screenDraw.Add(hook);

    public void RemoveScreenDraw(Action hook) => _screenDraw.Remove(hook);

    internal void Register(Component c)
    {
        _components.Add(c);
        if (c is Renderer r)
        {
            r.Sequence = _sequence++;
            _renderers.Add(r);
        }
        if (c is Camera cam)
            MainCamera ??= cam;
    }

    internal void Unregister(Component c)
    {
        _componentsDirty = true;
        if (c is Renderer)
            _renderersDirty = true;
        if (c == MainCamera)
            MainCamera = null;
    }

    /// <summary>One world update: early hooks, routines, every live component in order of creation, late hooks.</summary>
    public void Update(float dt, RoutineRunner? routines = null)
    {
        _hookDt = dt;
        _earlyUpdate.Run(_callUpdate);
        routines?.Step(dt);
        // Components added during the pass start next frame; destroyed ones are skipped at once.
        var n = _components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _components[i];
            if (!c.IsLive)
                continue;
            try
            {
                c.RunUpdate(dt);
            }
            catch (Exception e)
            {
                Log.Error(c.GetType().Name + " on \"" + c.Node.Name + "\" failed: " + e);
            }
        }
        _lateUpdate.Run(_callUpdate);
        Compact();
    }

    internal void RunScreenDraw() => _screenDraw.Run(_callDraw);

    /// <summary>Renderers in creation order (destroyed ones removed).</summary>
    internal List<Renderer> Renderers
    {
        get
        {
            if (_renderersDirty)
            {
                _renderers.RemoveAll(static r => r.IsDestroyed);
                _renderersDirty = false;
            }
            return _renderers;
        }
    }

    private void Compact()
    {
        if (_componentsDirty)
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _componentsDirty = false;
        }
        if (_renderersDirty)
        {
            _renderers.RemoveAll(static r => r.IsDestroyed);
            _renderersDirty = false;
        }
    }
}
