namespace Lumorin.Engine.World;

/// <summary>
/// Behaviour attached to a node. Enabled components of active nodes get <see cref="Update"/> once
/// a frame, in the order they were added to the scene; <see cref="OnDestroy"/> runs once when the
/// component or any ancestor node is destroyed.
/// </summary>
public abstract class Component
{
    public bool Enabled = true;

    public Node Node { get; internal set; } = null!;
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when enabled, not destroyed and its node is active in the hierarchy.</summary>
    public bool IsLive => Enabled && !IsDestroyed && Node.ActiveInHierarchy;

    protected virtual void Update(float dt)
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void RunUpdate(float dt) => Update(dt);

    internal void RunOnDestroy() => OnDestroy();

    /// <summary>Removes this component from its node; the node stays.</summary>
    public void Destroy() => Node.RemoveComponent(this);
}
