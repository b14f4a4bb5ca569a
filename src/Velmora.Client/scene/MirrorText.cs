using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// Shows another label's text: the table's side panels repeat what the rankings screen says, without a
/// second writer. An equal text keeps its reference, so a steady frame costs a comparison.
/// </summary>
internal sealed class MirrorText : Behaviour
{
    public Label Source { get; set; } = null!;
    public Label Target { get; set; } = null!;

    protected override void Update()
    {
        if (Component.IsAlive(Source) && !ReferenceEquals(Target.Text, Source.Text))
            Target.Text = Source.Text;
    }

    protected override void RemapReferences(CloneMap map)
    {
        Source = map.Remap(Source)!;
        Target = map.Remap(Target)!;
    }
}
