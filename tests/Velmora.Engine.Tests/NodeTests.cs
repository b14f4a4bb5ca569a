/*
 * Checks the scene tree: cloning, destruction, visibility, start-up of behaviours, and the
 * arithmetic of moving, turning and anchoring nodes. Holder supplies node references for the
 * cloning test, and Probe records its hooks for the lifetime tests. Tests of pure node state work
 * on an empty scene without running a frame, while those about destruction and Start run frames
 * because the effect appears only then.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Engine.Tests;

public sealed class Holder : Behaviour
{
    public Node? Inner { get; set; }
    public Node? Outer { get; set; }
    public List<Node> Many { get; set; } = [];

    /// <summary>
    /// Replaces the references on the copy: a node inside the cloned template becomes its
    /// counterpart in the copy, and a node outside it stays the same object. A new Node property
    /// has to be passed through the map here as well.
    /// </summary>
    protected override void RemapReferences(CloneMap map)
    {
        Inner = map.Remap(Inner);
        Outer = map.Remap(Outer);
        Many = map.RemapList(Many);
    }
}

public sealed class NodeTests
{
    private static HeadlessHost EmptyHost(out Scene scene)
    {
        var host = new TestPlatform().Host(new DelegateScene(_ => { }));
        scene = host.Scene;
        return host;
    }

    [Fact]
    public void CloneRemapsReferencesInsideTheTemplateAndSharesOutsideOnes()
    {
        EmptyHost(out var scene);
        var outside = scene.CreateNode("outside");
        var template = scene.CreateNode("template");
        var child = template.CreateChild("child");
        var holder = template.AddComponent<Holder>();
        holder.Inner = child;
        holder.Outer = outside;
        // One inner and one outer node in the same list show that entries are remapped one by one.
        holder.Many = [child, outside];
        // Setting both flags away from a plain node's state lets the test see that the copy takes
        // them over.
        template.SetActive(false);
        template.Ambient = true;

        var parent = scene.CreateNode("parent");
        var copy = scene.Instantiate(template, parent);
        var copied = copy.GetComponent<Holder>()!;

        Assert.Same(parent.GetChild(0), copy);
        Assert.False(copy.Active);
        Assert.True(copy.Ambient);
        Assert.Same(copy.GetChild(0), copied.Inner);
        Assert.NotSame(child, copied.Inner);
        Assert.Same(outside, copied.Outer);
        Assert.Equal([copy.GetChild(0), outside], copied.Many);
        // Remapping must write to the copy only, so the template still points at its own child.
        Assert.Same(child, holder.Inner);
    }

    [Fact]
    public void ADestroyedNodeCountsAsNone()
    {
        var host = EmptyHost(out var scene);
        var node = scene.CreateNode("n");
        var behaviour = node.AddComponent<Probe>();
        Node? reference = node;

        scene.Destroy(node);
        // Destruction is deferred: until a frame has run, the node still compares as present.
        Assert.True(reference != null);
        host.RunFrame();
        // The local variable was never reassigned, so this holds only because comparing a
        // destroyed node with null gives true. A pattern such as "is null" bypasses that operator
        // and would not see it.
        Assert.True(reference == null);
        Assert.True(behaviour == null);
        Assert.False(Node.IsAlive(reference));
        Assert.Empty(scene.FindObjectsOfType<Probe>());
        Assert.Empty(scene.RootNodes);
    }

    [Fact]
    public void HidingAParentHidesTheSubtreeWithoutTouchingTheChildren()
    {
        EmptyHost(out var scene);
        var parent = scene.CreateNode("p");
        var child = parent.CreateChild("c");
        // Active is the node's own flag and stays true on the child, while ActiveInHierarchy also
        // takes the parent into account.
        parent.SetActive(false);
        Assert.True(child.Active);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void StartRunsWhenAHiddenNodeIsFirstShown()
    {
        Probe? probe = null;
        var host = new TestPlatform().Host(new DelegateScene(s =>
        {
            var n = s.CreateNode("hidden");
            probe = n.AddComponent<Probe>();
            n.SetActive(false);
        }));
        host.RunFrames(3);
        // Three frames pass while the node is hidden, and neither Start nor Update runs.
        Assert.Equal(["awake"], probe!.Events);
        probe.Node.SetActive(true);
        host.RunFrame();
        // Start and the first Update both happen in the frame after showing, in that order.
        Assert.Equal(["awake", "start", "update"], probe.Events);
    }

    [Fact]
    public void TranslateMovesAlongOwnAxesByAWorldDistanceDividedByTheParentsScale()
    {
        EmptyHost(out var scene);
        var parent = scene.CreateNode("p");
        parent.LocalScale = new Vector3(2, 2, 1);
        var node = parent.CreateChild("n");
        // The parent doubles lengths, so a world distance of 6 becomes 6 / 2 = 3 in local units.
        node.Translate(new Vector3(6, 0, 0));
        Assert.Equal(new Vector3(3, 0, 0), node.LocalPosition);

        node.LocalEulerAngles = new Vector3(0, 0, 90);
        // After the quarter turn the node's own x axis points along the parent's y, so 4 / 2 = 2
        // is added to y and x stays at 3.
        node.Translate(new Vector3(4, 0, 0));
        Assert.Equal(3f, node.LocalPosition.X, 4);
        Assert.Equal(2f, node.LocalPosition.Y, 4);
    }

    [Fact]
    public void TranslateCountsDistancesInWorldUnits()
    {
        EmptyHost(out var scene);
        scene.WorldUnit = 100f;
        var parent = scene.CreateNode("p");
        parent.LocalScale = new Vector3(4, 4, 1);
        var node = parent.CreateChild("n");
        // 0.5 world units of 100 make 50, and the parent's scale of 4 turns that into 50 / 4 =
        // 12.5 locally.
        node.Translate(new Vector3(0.5f, 0, 0));
        Assert.Equal(12.5f, node.LocalPosition.X, 4);
        Assert.Equal(50f, node.WorldPosition.X, 3);
    }

    /// <summary>
    /// Sums are wrapped into one turn: 350 + 20 = 370 gives 10, and 10 - 20 = -10 gives 350. The
    /// last case, 182, must not come back as -178.
    /// </summary>
    [Theory]
    [InlineData(350f, 20f, 10f)]
    [InlineData(10f, -20f, 350f)]
    [InlineData(0f, 720f, 0f)]
    [InlineData(90f, 92f, 182f)]
    public void RotationsStayWithin0To360(float start, float turn, float expected)
    {
        EmptyHost(out var scene);
        var node = scene.CreateNode("n");
        node.LocalEulerAngles = new Vector3(0, start, 0);
        node.Rotate(Vector3.UnitY, turn);
        Assert.Equal(expected, node.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void AnchoredPositionIsMeasuredFromTheAnchorInTheParent()
    {
        EmptyHost(out var scene);
        var parent = scene.CreateNode("p");
        parent.Size = new Vector2(1000, 2000);
        var node = parent.CreateChild("n");
        node.Anchor = new Vector2(0, 1);
        // Anchor (0, 1) is the parent's top left corner, at (-500, 1000) from its centre. Adding
        // (100, -50) gives the local position (-400, 950).
        node.AnchoredPosition = new Vector2(100, -50);
        Assert.Equal(new Vector3(-400, 950, 0), node.LocalPosition);
        Assert.Equal(new Vector2(100, -50), node.AnchoredPosition);
    }
}
