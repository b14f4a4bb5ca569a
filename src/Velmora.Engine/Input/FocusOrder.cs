using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The order the keyboard walks the shown controls in: rows from the top of the screen down, each row
/// from left to right. Two controls share a row when each one's middle lies within the other's height.
/// Only what can be pressed now counts, and only the top modal panel's controls while one is shown.
/// </summary>
public static class FocusOrder
{
    /// <summary>Whether the control can take the focus now: shown, enabled and usable.</summary>
    public static bool CanFocus(Component widget) => widget switch
    {
        Button b => b.IsClickable && b.TakesFocus,
        Toggle t => t.IsClickable,
        Dropdown d => d.IsClickable,
        InputField f => f.IsUsable,
        _ => false,
    };

    /// <summary>Whether a focused control may keep its focus: shown (a button greyed out for a moment keeps it).</summary>
    internal static bool IsShown(Component widget) =>
        widget is Button or Toggle or Dropdown or InputField && !widget.IsDestroyed && widget.Enabled && widget.Node.ActiveInHierarchy;

    /// <summary>The focusable controls in screen order.</summary>
    public static List<Component> Of(Scene scene)
    {
        var found = new List<Component>();
        foreach (var row in Rows(scene))
            found.AddRange(row);
        return found;
    }

    /// <summary>The focusable controls as rows, top first, each left to right.</summary>
    public static List<List<Component>> Rows(Scene scene)
    {
        var entries = new List<Entry>();
        var roots = scene.RootNodes;
        for (var i = 0; i < roots.Count; i++)
            Collect(roots[i], Matrix4x4.Identity, entries);
        entries.Sort(static (a, b) => a.Middle != b.Middle ? b.Middle.CompareTo(a.Middle) : a.Index.CompareTo(b.Index));
        var rows = new List<List<Component>>();
        var i0 = 0;
        while (i0 < entries.Count)
        {
            var first = entries[i0];
            var end = i0 + 1;
            while (end < entries.Count && first.Middle - entries[end].Middle <= MathF.Min(first.HalfHeight, entries[end].HalfHeight))
                end++;
            var row = entries.GetRange(i0, end - i0);
            row.Sort(static (a, b) => a.Left != b.Left ? a.Left.CompareTo(b.Left) : a.Index.CompareTo(b.Index));
            rows.Add(row.ConvertAll(static e => e.Widget));
            i0 = end;
        }
        return rows;
    }

    /// <summary>A cheap fingerprint of the focusable controls in tree order: it changes when a screen or panel opens.</summary>
    internal static int Fingerprint(Scene scene)
    {
        var hash = new HashCode();
        var roots = scene.RootNodes;
        for (var i = 0; i < roots.Count; i++)
            Sign(roots[i], ref hash);
        return hash.ToHashCode();
    }

    /// <summary>The first field, else the top default button: where a screen that opens puts the focus.</summary>
    internal static Component? Opening(Scene scene)
    {
        Button? main = null;
        foreach (var widget in Of(scene))
        {
            if (widget is InputField)
                return widget;
            if (widget is Button { IsDefault: true } button)
                main = button;
        }
        return main;
    }

    private static void Collect(Node node, in Matrix4x4 parentWorld, List<Entry> entries)
    {
        if (!node.IsDrawn)
            return;
        if (HitTesting.ModalOf(node) is not null)
            entries.Clear();
        var world = node.LocalMatrix * parentWorld;
        if (WidgetOf(node) is { } widget)
        {
            var halfHeight = MathF.Abs(world.M22) * node.Size.Y / 2;
            var left = world.M41 - MathF.Abs(world.M11) * node.Size.X / 2;
            entries.Add(new Entry(widget, world.M42, halfHeight, left, entries.Count));
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], world, entries);
    }

    private static void Sign(Node node, ref HashCode hash)
    {
        if (!node.IsDrawn)
            return;
        if (HitTesting.ModalOf(node) is not null)
            hash = new HashCode();
        if (WidgetOf(node) is { } widget)
            hash.Add(widget.GetHashCode());
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Sign(children[i], ref hash);
    }

    private static Component? WidgetOf(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (CanFocus(components[i]))
                return components[i];
        }
        return null;
    }

    private readonly record struct Entry(Component Widget, float Middle, float HalfHeight, float Left, int Index);
}
