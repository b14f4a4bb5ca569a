using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// Shows <see cref="Target"/> exactly while <see cref="Source"/> is shown. The table's panels live in a
/// layer drawn over the user bar, so that they hold it too, yet belong to the main screen.
/// </summary>
internal sealed class ShownWith : Behaviour
{
    public Node Source { get; set; } = null!;
    public Node Target { get; set; } = null!;

    /// <summary>Shows the target while the source is hidden instead.</summary>
    public bool Opposite { get; set; }

    public void Follow()
    {
        var shown = Source.ActiveInHierarchy != Opposite;
        if (Target.Active != shown)
            Target.SetActive(shown);
    }

    protected override void Update() => Follow();

    protected override void RemapReferences(CloneMap map)
    {
        Source = map.Remap(Source)!;
        Target = map.Remap(Target)!;
    }
}
