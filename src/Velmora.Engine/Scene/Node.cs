using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>
/// A scene node: a transform, an own active flag, ordered children and components.
/// A destroyed node compares equal to null, as every reference to it must count as none.
/// </summary>
public sealed partial class Node
{
    private readonly List<Node> children = [];
    private readonly List<Component> components = [];
    private bool active = true;

    internal Node(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>The node's own flag; a hidden parent hides the subtree without touching it.</summary>
    public bool Active => active;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n is not null; n = n.Parent)
            {
                if (!n.active || n.IsDestroyed)
                    return false;
            }
            return true;
        }
    }

    public int ChildCount => children.Count;

    public IReadOnlyList<Node> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The child at <paramref name="index"/>; an index outside the list throws, as any bad index must.</summary>
    public Node GetChild(int index) => children[index];

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? Scene.Roots.IndexOf(this);

    public void SetActive(bool value) => active = value;

    /// <summary>
    /// Decoration that moves on its own (a drifting motif, say), the subtree included: a host may show
    /// its motion at a lower rate than the game's frames while nothing else on screen changes.
    /// </summary>
    public bool Ambient { get; set; }

    /// <summary>Moves the node under <paramref name="parent"/> as its last child (null: a root).</summary>
    public void SetParent(Node? parent)
    {
        if (parent is not null && parent.Scene != Scene)
            throw new InvalidOperationException("A node cannot move to another scene.");
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException("A node cannot become its own descendant.");
        }
        Detach();
        Parent = parent;
        if (parent is null)
            Scene.Roots.Add(this);
        else
            parent.children.Add(this);
    }

    internal void Detach()
    {
        if (Parent is null)
            Scene.Roots.Remove(this);
        else
            Parent.children.Remove(this);
        Parent = null;
    }

    /// <summary>Creates a child node as the last child of this one.</summary>
    public Node CreateChild(string name) => Scene.CreateNode(name, this);

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        component.Node = this;
        components.Add(component);
        Scene.Register(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
                return t;
        }
        return null;
    }

    /// <summary>The first component of type T on this node or below, in tree order.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    public override string ToString() => Name;

    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Node? node) =>
        node is not null && !node.IsDestroyed;

    public static bool operator ==(Node? a, Node? b)
    {
        var aNone = a is null || a.IsDestroyed;
        var bNone = b is null || b.IsDestroyed;
        if (aNone || bNone)
            return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Node? a, Node? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}
