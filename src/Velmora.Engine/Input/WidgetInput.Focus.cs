using System.Numerics;

namespace Velmora.Engine;

internal sealed partial class WidgetInput
{
    private readonly List<(InputField Field, float Top, float Left, int Index)> order = [];

    /// <summary>
    /// Tab and Shift+Tab go through the usable fields in screen order — top to bottom, then left to right —
    /// among those shown and not under a modal panel, wrapping round at either end.
    /// </summary>
    private void MoveFocus(Scene scene, bool backwards)
    {
        order.Clear();
        var roots = scene.RootNodes;
        for (var i = 0; i < roots.Count; i++)
            CollectFields(roots[i], Matrix4x4.Identity);
        if (order.Count == 0)
            return;
        order.Sort(static (a, b) =>
            MathF.Abs(a.Top - b.Top) > 1f ? b.Top.CompareTo(a.Top)
            : a.Left != b.Left ? a.Left.CompareTo(b.Left)
            : a.Index.CompareTo(b.Index));
        var index = -1;
        for (var i = 0; i < order.Count; i++)
        {
            if (ReferenceEquals(order[i].Field, focused))
                index = i;
        }
        var next = index < 0
            ? (backwards ? order.Count - 1 : 0)
            : (index + (backwards ? order.Count - 1 : 1)) % order.Count;
        var field = order[next].Field;
        order.Clear();
        Focus(field);
        field.MoveEnd();
    }

    private void CollectFields(Node node, in Matrix4x4 parentWorld)
    {
        if (!node.IsDrawn)
            return;
        if (HitTesting.ModalOf(node) is not null)
            order.Clear();
        var world = node.LocalMatrix * parentWorld;
        if (node.GetComponent<InputField>() is { IsUsable: true } field)
        {
            // The top-left corner as drawn (y up).
            var top = world.M42 + MathF.Abs(world.M22) * node.Size.Y / 2;
            var left = world.M41 - MathF.Abs(world.M11) * node.Size.X / 2;
            order.Add((field, top, left, order.Count));
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            CollectFields(children[i], world);
    }
}
