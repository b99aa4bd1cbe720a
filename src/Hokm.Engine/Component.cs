namespace Hokm.Engine;

/// <summary>A part attached to one node that gives it looks or behaviour.</summary>
public abstract class Component
{
    private Node? node;

    /// <summary>The node this component is attached to.</summary>
    public Node Node => node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node yet.");

    public bool IsAttached => node != null;

    /// <summary>Called once, right after the component is added to its node.</summary>
    protected internal virtual void OnAttach()
    {
    }

    /// <summary>Called once when the node is destroyed or the component removed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    internal void Attach(Node owner)
    {
        if (node != null)
            throw new InvalidOperationException($"{GetType().Name} is already attached to node \"{node.Name}\".");
        node = owner;
    }
}
