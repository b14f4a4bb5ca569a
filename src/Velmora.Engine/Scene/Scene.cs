namespace Velmora.Engine;

/// <summary>
/// One load of a scene: its nodes, components in creation order, tasks and queued destroys.
/// Reloading builds a new Scene; nothing here survives it.
/// </summary>
public sealed partial class Scene
{
    private readonly List<Component> components = [];
    private readonly List<Behaviour> behaviours = [];
    private readonly List<Animator> animators = [];
    private readonly List<Node> destroyQueue = [];
    private readonly List<Behaviour> pendingAwake = [];
    private readonly HashSet<string> loggedFailures = [];
    private bool building;
    private bool needsCompaction;

    public Scene(Platform platform)
    {
        Platform = platform;
        Tasks = new TaskRunner(this);
    }

    public Platform Platform { get; }
    public TaskRunner Tasks { get; }

    internal List<Node> Roots { get; } = [];

    public IReadOnlyList<Node> RootNodes => Roots;

    /// <summary>Duration of the last frame in seconds.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds per fixed step of the host running the scene.</summary>
    public float FixedDeltaTime { get; internal set; } = 0.02f;

    /// <summary>
    /// Design units (pixels of the design surface) per world unit, for motion given in world units:
    /// <see cref="Node.Translate"/> moves by <c>delta × WorldUnit</c> design units. 1 by default.
    /// </summary>
    public float WorldUnit { get; set; } = 1f;

    /// <summary>
    /// The size, in design units, of the surface the host shows the scene on this frame; its shape follows
    /// the window's. Zero until a host sets it: the definition's own surface.
    /// </summary>
    public System.Numerics.Vector2 SurfaceSize
    {
        get => surfaceSize;
        set
        {
            if (value == surfaceSize)
                return;
            surfaceSize = value;
            SurfaceResized?.Invoke();
        }
    }

    private System.Numerics.Vector2 surfaceSize;

    /// <summary>Raised when the host shows the scene on a surface of another size, between frames.</summary>
    public event Action? SurfaceResized;

    /// <summary>Seconds since the scene loaded, at the start of the current frame.</summary>
    public double Time { get; internal set; }

    public long FrameCount { get; internal set; }

    /// <summary>The step of the frame running now (1 to 8); 0 before the first frame.</summary>
    public FramePhase Phase { get; internal set; }

    internal IReadOnlyList<Behaviour> Behaviours => behaviours;

    public Node CreateNode(string name, Node? parent = null)
    {
        var node = new Node(this, name);
        node.SetParent(parent);
        return node;
    }

    internal void Register(Component component)
    {
        components.Add(component);
        if (component is Animator animator)
            animators.Add(animator);
        if (component is Behaviour behaviour)
        {
            behaviours.Add(behaviour);
            if (building)
                pendingAwake.Add(behaviour);
            else
                RunAwake(behaviour);
        }
    }

    /// <summary>While a definition builds the scene, creation hooks wait until every field is set.</summary>
    internal void BeginBuild() => building = true;

    internal void EndBuild()
    {
        building = false;
        for (var i = 0; i < pendingAwake.Count; i++)
            RunAwake(pendingAwake[i]);
        pendingAwake.Clear();
    }

    private void RunAwake(Behaviour behaviour)
    {
        if (behaviour.awoken || behaviour.IsDestroyed)
            return;
        behaviour.awoken = true;
        Guard(behaviour, "Awake", static b => b.InvokeAwake());
    }

    /// <summary>Clones <paramref name="template"/> as the last child of <paramref name="parent"/>, remapping inner references.</summary>
    public Node Instantiate(Node template, Node? parent)
    {
        var map = new CloneMap();
        var pairs = new List<(Component Original, Component Copy)>();
        var copy = CopyTree(template, parent, map, pairs);
        foreach (var (_, c) in pairs)
            c.InvokeRemapReferences(map);
        var wasBuilding = building;
        building = true;
        foreach (var (_, c) in pairs)
            c.Node.Attach(c);
        building = wasBuilding;
        if (!building)
            EndBuild();
        return copy;
    }

    private Node CopyTree(Node source, Node? parent, CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = CreateNode(source.Name, parent);
        copy.SetActive(source.Active);
        copy.Ambient = source.Ambient;
        copy.LocalPosition = source.LocalPosition;
        copy.LocalEulerAngles = source.LocalEulerAngles;
        copy.LocalScale = source.LocalScale;
        copy.Size = source.Size;
        copy.Anchor = source.Anchor;
        map.Add(source, copy);
        foreach (var component in source.Components)
        {
            var c = component.InvokeCloneFor(copy);
            map.Add(component, c);
            pairs.Add((component, c));
        }
        foreach (var child in source.Children)
            CopyTree(child, copy, map, pairs);
        return copy;
    }

    /// <summary>Destroys the node and its subtree at the end of the frame.</summary>
    public void Destroy(Node? node)
    {
        if (Node.IsAlive(node) && !destroyQueue.Contains(node))
            destroyQueue.Add(node);
    }

    /// <summary>Destroys the node and its subtree at once: destroy hooks run, owned tasks end.</summary>
    public void DestroyImmediate(Node? node)
    {
        if (!Node.IsAlive(node))
            return;
        DestroyTree(node);
        node.Detach();
        needsCompaction = true;
    }

    private void DestroyTree(Node node)
    {
        for (var i = node.ChildCount - 1; i >= 0; i--)
            DestroyTree(node.GetChild(i));
        foreach (var component in node.Components)
        {
            if (component is Behaviour behaviour)
            {
                Tasks.StopOwnedBy(behaviour);
                if (behaviour.awoken)
                    Guard(behaviour, "OnDestroy", static b => b.InvokeOnDestroy());
            }
        }
        node.IsDestroyed = true;
    }

    internal void RunQueuedDestroys()
    {
        for (var i = 0; i < destroyQueue.Count; i++)
            DestroyImmediate(destroyQueue[i]);
        destroyQueue.Clear();
        if (needsCompaction)
        {
            components.RemoveAll(static c => c.IsDestroyed);
            behaviours.RemoveAll(static b => b.IsDestroyed);
            animators.RemoveAll(static a => a.IsDestroyed);
            needsCompaction = false;
        }
    }

    internal void DestroyAll()
    {
        for (var i = Roots.Count - 1; i >= 0; i--)
            DestroyImmediate(Roots[i]);
        destroyQueue.Clear();
        Tasks.StopAll();
        components.Clear();
        behaviours.Clear();
        animators.Clear();
    }

    /// <summary>Advances every animator by the frame's time; destroyed ones skip themselves until compaction.</summary>
    internal void AdvanceAnimators(float deltaTime)
    {
        for (var i = 0; i < animators.Count; i++)
            animators[i].Advance(deltaTime);
    }

    /// <summary>Every live (not destroyed) component of class T, shown or hidden, in creation order.</summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                found.Add(t);
        }
        return found;
    }

    /// <summary>
    /// Runs one hook with containment: an exception stops that call only, and is logged once per
    /// controller, hook and message so a failing per-frame step cannot flood the log.
    /// </summary>
    internal void Guard<T>(T target, string hook, Action<T> action) where T : class
    {
        try
        {
            action(target);
        }
        catch (Exception ex)
        {
            ReportFailure(target.GetType().Name, hook, ex);
        }
    }

    internal void ReportFailure(string owner, string hook, Exception ex)
    {
        var line = $"{owner}.{hook}: {ex.GetType().Name}: {ex.Message}";
        if (loggedFailures.Add(line))
            Platform.Log.Error(line);
    }
}
