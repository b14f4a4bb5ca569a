using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// Follows the surface's shape: when the window crosses from portrait to landscape or back (or a
/// landscape window changes width), every <see cref="Placement"/> in the scene takes its place for it.
/// Nothing is rebuilt: the screens keep their state, texts and focus.
/// The placements are collected once the scene is built; the window's shape is followed from then on.
/// </summary>
internal sealed class Arrangement : Behaviour
{
    private readonly List<Placement> placements = [];
    private Vector2 applied = DesignSurface.Size;

    /// <summary>Whether the landscape arrangement is shown.</summary>
    public bool IsLandscape => DesignSurface.IsLandscape(applied);

    /// <summary>Collects the scene's placements; called once the scene is built.</summary>
    public void Collect()
    {
        placements.Clear();
        foreach (var root in Scene.RootNodes)
            Collect(root);
    }

    private void Collect(Node node)
    {
        if (node.GetComponent<Placement>() is { } placement)
            placements.Add(placement);
        for (var i = 0; i < node.ChildCount; i++)
            Collect(node.GetChild(i));
    }

    /// <summary>Applies the arrangement for the surface the host shows now.</summary>
    public void Follow()
    {
        var surface = Scene.SurfaceSize == Vector2.Zero ? DesignSurface.Size : Scene.SurfaceSize;
        if (surface == applied)
            return;
        applied = surface;
        foreach (var placement in placements)
        {
            if (!placement.IsDestroyed)
                placement.Apply(surface);
        }
    }

    // The host tells the scene its surface between frames; nothing runs for it frame by frame.
    protected override void Awake() => Scene.SurfaceResized += Follow;

    protected override void Start() => Follow();

    protected override void OnDestroy() => Scene.SurfaceResized -= Follow;
}
