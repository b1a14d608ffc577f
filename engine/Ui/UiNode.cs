namespace Lumorin.Engine.Ui;

/// <summary>
/// One element of the UI tree: a name, a rectangle, children drawn after (above) it in order, and
/// components. The UI keeps its own tree rather than the world's scene objects: its placement is by
/// rectangles in reference units, not by world transforms.
/// </summary>
public sealed class UiNode
{
    private readonly List<UiNode> _children = new();
    private readonly List<UiComponent> _components = new();

    public UiNode(string name, UiNode? parent = null)
    {
        Name = name;
        Rect = new RectTransform(this);
        parent?.AddChild(this);
    }

    public string Name;
    public bool Active = true;

    public RectTransform Rect { get; }
    public UiNode? Parent { get; private set; }
    public IReadOnlyList<UiNode> Children => _children;
    public IReadOnlyList<UiComponent> Components => _components;

    // The lists themselves, for per-frame walks: enumerating the interfaces would box an enumerator per node.
    internal List<UiNode> ChildList => _children;
    internal List<UiComponent> ComponentList => _components;
    public bool IsDestroyed { get; private set; }

    /// <summary>Active itself and under active parents.</summary>
    public bool ActiveInTree
    {
        get
        {
            for (UiNode? n = this; n != null; n = n.Parent)
                if (!n.Active || n.IsDestroyed)
                    return false;
            return true;
        }
    }

    /// <summary>The node at the top of this node's tree.</summary>
    public UiNode Root
    {
        get
        {
            UiNode n = this;
            while (n.Parent != null)
                n = n.Parent;
            return n;
        }
    }

    internal UiSystem? OwnerSystem;

    /// <summary>The UI system whose tree this node is in, if any.</summary>
    public UiSystem? System => Root.OwnerSystem;

    /// <summary>The nearest canvas at or above this node, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (UiNode? n = this; n != null; n = n.Parent)
                if (n.GetComponent<Canvas>() is { } c)
                    return c;
            return null;
        }
    }

    /// <summary>Moves the node under another parent; its anchors and offsets are kept as they are.</summary>
    public void SetParent(UiNode? parent)
    {
        if (parent == Parent)
            return;
        for (UiNode? p = parent; p != null; p = p.Parent)
            if (p == this)
                throw new ArgumentException("a node cannot be put under itself");
        Parent?._children.Remove(this);
        Parent = null;
        parent?.AddChild(this);
    }

    private void AddChild(UiNode child)
    {
        if (IsDestroyed)
            throw new InvalidOperationException("node is destroyed");
        child.Parent = this;
        _children.Add(child);
    }

    public T AddComponent<T>(T component) where T : UiComponent
    {
        if (component.Node != null)
            throw new ArgumentException("component already belongs to a node");
        component.Node = this;
        _components.Add(component);
        component.OnAdded();
        return component;
    }

    public T AddComponent<T>() where T : UiComponent, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (UiComponent c in _components)
            if (c is T t)
                return t;
        return null;
    }

    /// <summary>The direct child with that name, or null.</summary>
    public UiNode? Find(string name)
    {
        foreach (UiNode c in _children)
            if (c.Name == name)
                return c;
        return null;
    }

    /// <summary>The first node with that name below this one, depth first.</summary>
    public UiNode? FindDeep(string name)
    {
        foreach (UiNode c in _children)
        {
            if (c.Name == name)
                return c;
            if (c.FindDeep(name) is { } d)
                return d;
        }
        return null;
    }

    /// <summary>Destroys this node and everything under it; components hear of it children first.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        Parent?._children.Remove(this);
        Parent = null;
        DestroyTree();
    }

    private void DestroyTree()
    {
        IsDestroyed = true;
        for (int i = _children.Count - 1; i >= 0; i--)
            _children[i].DestroyTree();
        _children.Clear();
        for (int i = _components.Count - 1; i >= 0; i--)
            _components[i].OnDestroy();
    }

    public override string ToString() => Name;
}
