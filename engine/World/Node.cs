/*
 * Links nodes into a tree through a parent reference and a child list, which the constructor and
 * SetParent change together. Components enter through Add, which also registers them with the
 * Scene whose update pass runs them. They leave through RemoveComponent or DestroyTree, which mark
 * them destroyed, unregister them and call OnDestroy. World transforms are composed from local
 * values by walking up the parents, so moving a parent moves its subtree; only WorldMatrixFor
 * keeps a result.
 */
using System.Numerics;

namespace Lumorin.Engine.World;

/// <summary>
/// A named object of the scene tree: local position (world units, y up), rotation (degrees,
/// counter-clockwise) and scale relative to its parent, an active flag and its components.
/// </summary>
public sealed class Node
{
    public string Name;
    public Vector2 LocalPosition;
    public float LocalRotation;
    public Vector2 LocalScale = Vector2.One;

    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private bool _active = true;
    private Matrix3x2 _worldCache;
    /// <summary>
    /// Stamp of the draw pass that _worldCache belongs to; -1 means nothing is cached yet, so no
    /// pass may use -1 as its stamp.
    /// </summary>
    private long _worldStamp = -1;

    internal Node(Scene scene, string name, Node? parent)
    {
        Scene = scene;
        Name = name;
        Parent = parent;
        parent?._children.Add(this);
    }

    public Scene Scene { get; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf
    {
        get => _active;
        set => _active = value;
    }

    /// <summary>
    /// Walks up to the root on each read, so one inactive or destroyed ancestor switches off the
    /// whole subtree while each node keeps its own flag.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
                if (!n._active || n.IsDestroyed)
                    return false;
            return true;
        }
    }

    public Node CreateChild(string name)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        return new Node(Scene, name, this);
    }

    /// <summary>The first direct child with this name; "a/b" walks down a path.</summary>
    public Node? Find(string name)
    {
        // Splits at the first slash: "a/b/c" finds child "a", then asks it for "b/c". A missing
        // step gives null, and only the first child named "a" is tried.
        var slash = name.IndexOf('/');
        if (slash >= 0)
            return Find(name[..slash])?.Find(name[(slash + 1)..]);
        foreach (var c in _children)
            if (c.Name == name)
                return c;
        return null;
    }

    /// <summary>Moves this node under another parent of the same scene (null: the scene root).</summary>
    public void SetParent(Node? parent, bool keepWorldPosition = false)
    {
        parent ??= Scene.Root;
        if (parent == Parent)
            return;
        ObjectDisposedException.ThrowIf(IsDestroyed || parent.IsDestroyed, this);
        if (parent.Scene != Scene)
            throw new ArgumentException("a node cannot move to another scene");
        // A cycle would make the upward walks for activity and world matrices endless. The root is
        // refused here too, since the new parent's chain ends at it.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this)
                throw new ArgumentException("a node cannot become its own descendant");
        // Read before the links change, because the getter goes through Parent. Only the position
        // can be kept; local rotation and scale now apply under the new parent.
        var world = WorldPosition;
        Parent?._children.Remove(this);
        Parent = parent;
        parent._children.Add(this);
        if (keepWorldPosition)
            WorldPosition = world;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        // Node stays set after removal, so a removed component cannot be added again either.
        if (component.Node != null)
            throw new ArgumentException("component already belongs to a node");
        component.Node = this;
        _components.Add(component);
        Scene.Register(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t)
                return t;
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        // Set before OnDestroy runs, so a hook that destroys its own component again returns
        // early. The scene's list may hold the component until its next clean-up and skips it by
        // this flag.
        c.IsDestroyed = true;
        _components.Remove(c);
        Scene.Unregister(c);
        NotifyDestroyed(c);
    }

    /// <summary>Destroys this node and its whole subtree, telling every component.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        if (this == Scene.Root)
            throw new InvalidOperationException("the scene root cannot be destroyed");
        DestroyTree();
        Parent?._children.Remove(this);
    }

    private void DestroyTree()
    {
        // Set before the loops, so an OnDestroy hook that calls Add or CreateChild on this node
        // gets an exception instead of growing a list being walked.
        IsDestroyed = true;
        // Children first, last-made first, so nothing sees a half-dead parent's survivors.
        for (var i = _children.Count - 1; i >= 0; i--)
            _children[i].DestroyTree();
        for (var i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            c.IsDestroyed = true;
            Scene.Unregister(c);
            NotifyDestroyed(c);
        }
        _components.Clear();
        _children.Clear();
    }

    private static void NotifyDestroyed(Component c)
    {
        // A failing hook is logged and swallowed, so the rest of the subtree is still torn down.
        try
        {
            c.RunOnDestroy();
        }
        catch (Exception e)
        {
            Log.Error("component " + c.GetType().Name + " failed while being destroyed: " + e.Message);
        }
    }

    /// <summary>
    /// Row vectors apply the factors left to right. With scale 2, rotation 90 and position (5, 0),
    /// the point (1, 0) becomes (2, 0), then (0, 2), then (5, 2).
    /// </summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale)
        * Matrix3x2.CreateRotation(LocalRotation * (MathF.PI / 180f))
        * Matrix3x2.CreateTranslation(LocalPosition);

    /// <summary>Local to world (row vectors: world = local · matrix).</summary>
    public Matrix3x2 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector2 WorldPosition
    {
        get => Parent == null ? LocalPosition : Vector2.Transform(LocalPosition, Parent.WorldMatrix);
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>World matrix cached for one draw pass, so shared parents are walked once.</summary>
    internal Matrix3x2 WorldMatrixFor(long stamp)
    {
        // A matching stamp returns the cached matrix even if the node has moved since, so each
        // draw pass needs a new stamp.
        if (_worldStamp == stamp)
            return _worldCache;
        _worldCache = Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrixFor(stamp);
        _worldStamp = stamp;
        return _worldCache;
    }

    public override string ToString() => Name;
}
