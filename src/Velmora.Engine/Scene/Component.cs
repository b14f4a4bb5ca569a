using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>Something attached to a node. A component of a destroyed node compares equal to null.</summary>
public abstract class Component
{
    private Node? node;

    public Node Node
    {
        get => node ?? throw new InvalidOperationException("The component is not attached to a node.");
        internal set => node = value;
    }

    public Scene Scene => Node.Scene;

    public bool Enabled { get; set; } = true;

    public bool IsDestroyed => node is null || node.IsDestroyed;

    /// <summary>
    /// Copies this component onto <paramref name="target"/> for a clone. The default copies every field;
    /// a component holding references or lists overrides <see cref="RemapReferences"/>.
    /// </summary>
    protected virtual Component CloneFor(Node target)
    {
        var copy = (Component)MemberwiseClone();
        copy.node = target;
        copy.ResetForClone();
        return copy;
    }

    /// <summary>Points the copy's references into the clone where they pointed inside the template.</summary>
    protected virtual void RemapReferences(CloneMap map)
    {
    }

    internal Component InvokeCloneFor(Node target) => CloneFor(target);
    internal void InvokeRemapReferences(CloneMap map) => RemapReferences(map);

    internal virtual void ResetForClone()
    {
    }

    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Component? component) =>
        component is not null && !component.IsDestroyed;

    public static bool operator ==(Component? a, Component? b)
    {
        var aNone = a is null || a.IsDestroyed;
        var bNone = b is null || b.IsDestroyed;
        if (aNone || bNone)
            return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Component? a, Component? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}
