using System.Numerics;

namespace Velmora.Engine;

/// <summary>Finds the top-most shown widget under a point: the last one drawn, as drawing follows tree order.</summary>
public static class HitTesting
{
    public static Node? TopMost(Scene scene, Vector2 worldPoint)
    {
        Node? hit = null;
        foreach (var root in scene.RootNodes)
            Visit(root, worldPoint, ref hit);
        return hit;
    }

    private static void Visit(Node node, Vector2 point, ref Node? hit)
    {
        if (!node.Active || node.IsDestroyed)
            return;
        if (TakesPointer(node) && Contains(node, point))
            hit = node;
        foreach (var child in node.Children)
            Visit(child, point, ref hit);
    }

    private static bool TakesPointer(Node node)
    {
        foreach (var c in node.Components)
        {
            if (!c.Enabled)
                continue;
            if (c is Button or InputField or Toggle or Dropdown)
                return true;
            if (c is Image { RaycastTarget: true })
                return true;
        }
        return false;
    }

    /// <summary>Whether the point lies in the node's rectangle, as transformed into the world.</summary>
    public static bool Contains(Node node, Vector2 worldPoint)
    {
        if (!Matrix4x4.Invert(node.WorldMatrix, out var inverse))
            return false;
        var local = Vector3.Transform(new Vector3(worldPoint, 0), inverse);
        var half = node.Size / 2;
        return Math.Abs(local.X) <= half.X && Math.Abs(local.Y) <= half.Y;
    }
}
