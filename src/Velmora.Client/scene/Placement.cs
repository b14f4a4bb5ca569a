using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// Which edge of the landscape surface a placement's x is measured from; the sides are the middles of the
/// room the table's column leaves at its left and right.
/// </summary>
internal enum Edge { Centre, Left, Right, LeftSide, RightSide }

/// <summary>In which arrangement a node is shown at all; nodes the game shows and hides are always <see cref="Both"/>.</summary>
internal enum ShownIn { Both, Portrait, Landscape }

/// <summary>
/// A node's two places: the portrait one it was built with, and the one it takes on a landscape surface.
/// The <see cref="Arrangement"/> applies one or the other when the window crosses the line, so the scene is
/// never rebuilt and nothing the player has typed or won moves.
/// </summary>
internal sealed class Placement : Component
{
    /// <summary>Half the width of the table's column in the middle of a landscape surface.</summary>
    public const float TableHalfWidth = 490;

    private Vector3 portraitAt;
    private Vector2 portraitSize;
    private Vector3 portraitScale;
    private float portraitFont;

    /// <summary>The landscape position, relative to the parent; x from <see cref="From"/> (inwards from the right edge is negative).</summary>
    public Vector2 At { get; set; }

    /// <summary>The landscape size; zero keeps the portrait size.</summary>
    public Vector2 Size { get; set; }

    /// <summary>The landscape scale, on both axes, times the portrait one.</summary>
    public float Scale { get; set; } = 1;

    /// <summary>A label's landscape font size; zero keeps the portrait one.</summary>
    public float FontSize { get; set; }

    public Edge From { get; set; }

    /// <summary>How far x moves per unit the surface is wider than the narrowest landscape one (a wide window spreads the layout).</summary>
    public float Drift { get; set; }

    /// <summary>Takes the surface's width (plus <see cref="Size"/>'s x) in landscape.</summary>
    public bool FillWidth { get; set; }

    /// <summary>Takes the surface's height (plus <see cref="Size"/>'s y) in landscape.</summary>
    public bool FillHeight { get; set; }

    public ShownIn Shown { get; set; }

    internal void Remember()
    {
        portraitAt = Node.LocalPosition;
        portraitSize = Node.Size;
        portraitScale = Node.LocalScale;
        portraitFont = Node.GetComponent<Label>()?.FontSize ?? 0;
    }

    internal void Apply(Vector2 surface)
    {
        var landscape = DesignSurface.IsLandscape(surface);
        if (Shown != ShownIn.Both)
            Node.SetActive(Shown == (landscape ? ShownIn.Landscape : ShownIn.Portrait));
        if (!landscape)
        {
            Node.LocalPosition = portraitAt;
            Node.Size = portraitSize;
            Node.LocalScale = portraitScale;
            if (Node.GetComponent<Label>() is { } portraitLabel && portraitFont > 0)
                portraitLabel.FontSize = portraitFont;
            return;
        }
        var x = From switch
        {
            Edge.Left => -surface.X / 2 + At.X,
            Edge.Right => surface.X / 2 + At.X,
            Edge.LeftSide => -(surface.X / 4 + TableHalfWidth / 2) + At.X,
            Edge.RightSide => surface.X / 4 + TableHalfWidth / 2 + At.X,
            _ => At.X,
        } + Drift * (surface.X - DesignSurface.LandscapeMinWidth);
        Node.LocalPosition = new Vector3(x, At.Y, portraitAt.Z);
        var size = Size == Vector2.Zero ? portraitSize : Size;
        if (FillWidth)
            size.X = surface.X / (Scale * portraitScale.X) + Size.X;
        if (FillHeight)
            size.Y = surface.Y / (Scale * portraitScale.Y) + Size.Y;
        Node.Size = size;
        Node.LocalScale = new Vector3(portraitScale.X * Scale, portraitScale.Y * Scale, portraitScale.Z);
        if (FontSize > 0 && Node.GetComponent<Label>() is { } label)
            label.FontSize = FontSize;
    }
}

/// <summary>Where builders say how a node sits on a landscape surface.</summary>
internal static class Landscape
{
    /// <summary>The node takes <paramref name="at"/> (and, when given, a size and a scale) on a landscape surface.</summary>
    public static Placement Place(Node node, Vector2 at, Vector2 size = default, float scale = 1, Edge from = Edge.Centre)
    {
        var placement = node.GetComponent<Placement>() ?? node.AddComponent<Placement>();
        placement.Remember();
        placement.At = at;
        placement.Size = size;
        placement.Scale = scale;
        placement.From = from;
        return placement;
    }

    public static Placement Place(Component widget, Vector2 at, Vector2 size = default, float scale = 1, Edge from = Edge.Centre) =>
        Place(widget.Node, at, size, scale, from);

    /// <summary>The node covers the whole surface, whatever its shape.</summary>
    public static Placement Fill(Node node)
    {
        var placement = Place(node, Vector2.Zero);
        placement.FillWidth = true;
        placement.FillHeight = true;
        return placement;
    }

    /// <summary>A node of the landscape arrangement only: the portrait one has no room for it.</summary>
    public static Node Only(Node node)
    {
        var placement = node.GetComponent<Placement>() ?? Place(node, new(node.LocalPosition.X, node.LocalPosition.Y));
        placement.Shown = ShownIn.Landscape;
        node.SetActive(false);
        return node;
    }

    /// <summary>
    /// Moves the nodes as one block: their portrait places relative to the block's centre, scaled by
    /// <paramref name="scale"/>, around <paramref name="centre"/>.
    /// </summary>
    public static void Block(IEnumerable<Node> nodes, Vector2 centre, float scale, Edge from = Edge.Centre, float drift = 0)
    {
        var list = nodes.ToList();
        var middle = Bounds(list).Middle;
        foreach (var node in list)
        {
            var at = new Vector2(node.LocalPosition.X, node.LocalPosition.Y);
            Place(node, centre + (at - middle) * scale, scale: scale, from: from).Drift = drift;
        }
    }

    /// <summary>The rectangle the nodes cover in their parent, in portrait.</summary>
    public static (Vector2 Middle, Vector2 Size) Bounds(IReadOnlyList<Node> nodes)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var node in nodes)
        {
            var half = node.Size * new Vector2(node.LocalScale.X, node.LocalScale.Y) / 2;
            var at = new Vector2(node.LocalPosition.X, node.LocalPosition.Y);
            min = Vector2.Min(min, at - half);
            max = Vector2.Max(max, at + half);
        }
        return nodes.Count == 0 ? (Vector2.Zero, Vector2.Zero) : ((min + max) / 2, max - min);
    }

    /// <summary>The scale at which the nodes fit in <paramref name="room"/>, at most <paramref name="most"/>.</summary>
    public static float Fit(IReadOnlyList<Node> nodes, Vector2 room, float most)
    {
        var size = Bounds(nodes).Size;
        return MathF.Min(most, MathF.Min(room.X / MathF.Max(size.X, 1), room.Y / MathF.Max(size.Y, 1)));
    }
}
