using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The one place that decides what the pointer is over. Drawing follows tree order, so the top-most
/// widget is the last drawn one under the point; a shown modal panel hides everything drawn before it,
/// and an open drop-down list hides everything but itself. The renderer's hover and the engine's
/// clicks both ask here, so they never disagree.
/// </summary>
public static class HitTesting
{
    /// <summary>The top-most shown widget (or pointer-blocking image) under a world point, or null.</summary>
    public static Node? TopMost(Scene scene, Vector2 worldPoint)
    {
        if (OpenList(scene) is { } open)
            return Contains(open.Node, worldPoint) || RowUnder(open, worldPoint) >= 0 ? open.Node : null;
        Node? hit = null;
        var roots = scene.RootNodes;
        for (var i = 0; i < roots.Count; i++)
            Visit(roots[i], Matrix4x4.Identity, worldPoint, ref hit);
        return hit;
    }

    /// <summary>
    /// The widget a press at the point goes to: the top-most hit, or the nearest of its parents that is
    /// a widget (a picture on a button presses the button), or null.
    /// </summary>
    public static Node? WidgetAt(Scene scene, Vector2 worldPoint)
    {
        for (var node = TopMost(scene, worldPoint); node is not null; node = node.Parent)
        {
            if (IsWidget(node))
                return node;
            // A modal panel's own surface takes the press and gives it to nothing.
            if (ModalOf(node) is not null)
                return null;
        }
        return null;
    }

    private static bool IsWidget(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is { Enabled: true } and (Button or InputField or Toggle or Dropdown))
                return true;
        }
        return false;
    }

    /// <summary>The row of the open list under a world point, or -1.</summary>
    public static int RowUnder(Dropdown dropdown, Vector2 worldPoint) =>
        ToLocal(dropdown.Node.WorldMatrix, worldPoint, out var local) ? dropdown.RowAt(local) : -1;

    /// <summary>The drop-down whose list is open and can still be used, or null.</summary>
    public static Dropdown? OpenList(Scene scene) =>
        scene.OpenDropdown is { } open && open.IsOpen ? open : null;

    /// <summary>The top modal panel shown (the one drawn last), or null.</summary>
    public static ModalPanel? TopModal(Scene scene)
    {
        ModalPanel? top = null;
        var roots = scene.RootNodes;
        for (var i = 0; i < roots.Count; i++)
            FindModal(roots[i], ref top);
        return top;
    }

    /// <summary>Whether the node lies under a shown modal panel: drawn before it and outside it.</summary>
    public static bool IsBlocked(Scene scene, Node node)
    {
        var seen = false;
        var roots = scene.RootNodes;
        for (var i = 0; i < roots.Count; i++)
        {
            if (ModalAfter(roots[i], node, ref seen))
                return true;
        }
        return false;
    }

    /// <summary>Whether the point lies in the node's rectangle, as drawn on the surface.</summary>
    public static bool Contains(Node node, Vector2 worldPoint) =>
        ToLocal(node.WorldMatrix, worldPoint, out var local) && Inside(node.Size, local);

    /// <summary>
    /// The point of the node's own plane that is drawn at a world point, in local units. The surface is
    /// seen face on, so only the x and y parts of the transform count (a card turned about its vertical
    /// axis is narrower, as drawn). False when the node is edge-on.
    /// </summary>
    public static bool ToLocal(in Matrix4x4 world, Vector2 worldPoint, out Vector2 local)
    {
        var det = world.M11 * world.M22 - world.M21 * world.M12;
        if (MathF.Abs(det) < 1e-9f)
        {
            local = default;
            return false;
        }
        var x = worldPoint.X - world.M41;
        var y = worldPoint.Y - world.M42;
        local = new Vector2((world.M22 * x - world.M21 * y) / det, (-world.M12 * x + world.M11 * y) / det);
        return true;
    }

    internal static bool Inside(Vector2 size, Vector2 local) =>
        MathF.Abs(local.X) <= size.X / 2 && MathF.Abs(local.Y) <= size.Y / 2;

    /// <summary>Whether the node takes pointer presses: a widget, or an image set to block them.</summary>
    public static bool TakesPointer(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled)
                continue;
            if (c is Button or InputField or Toggle or Dropdown || c is Image { RaycastTarget: true })
                return true;
        }
        return false;
    }

    internal static ModalPanel? ModalOf(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ModalPanel { Enabled: true } modal)
                return modal;
        }
        return null;
    }

    private static void Visit(Node node, in Matrix4x4 parentWorld, Vector2 point, ref Node? hit)
    {
        if (!node.IsDrawn)
            return;
        // What was drawn before a modal panel is under it: nothing of it can be hit.
        if (ModalOf(node) is not null)
            hit = null;
        var world = node.LocalMatrix * parentWorld;
        if (TakesPointer(node) && ToLocal(world, point, out var local) && Inside(node.Size, local))
            hit = node;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i], world, point, ref hit);
    }

    private static void FindModal(Node node, ref ModalPanel? top)
    {
        if (!node.IsDrawn)
            return;
        if (ModalOf(node) is { } modal)
            top = modal;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            FindModal(children[i], ref top);
    }

    /// <summary>Walks in drawing order; true at the first shown modal panel met after the target.</summary>
    private static bool ModalAfter(Node node, Node target, ref bool seen)
    {
        if (!node.IsDrawn)
            return false;
        if (seen && ModalOf(node) is not null)
            return true;
        if (ReferenceEquals(node, target))
            seen = true;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (ModalAfter(children[i], target, ref seen))
                return true;
        }
        return false;
    }
}
