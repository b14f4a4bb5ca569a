using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// Shows other labels' texts: the table's side panels repeat what the rankings screen says, without a
/// second writer. One behaviour for every pair, on a node shown only with the panels; an equal text keeps
/// its reference, so a steady frame costs a comparison a pair.
/// </summary>
internal sealed class MirrorText : Behaviour
{
    public List<(Label Source, Label Target)> Pairs { get; } = [];

    protected override void Update()
    {
        foreach (var (source, target) in Pairs)
        {
            if (!ReferenceEquals(target.Text, source.Text) && Component.IsAlive(source))
                target.Text = source.Text;
        }
    }

    protected override void RemapReferences(CloneMap map)
    {
        for (var i = 0; i < Pairs.Count; i++)
            Pairs[i] = (map.Remap(Pairs[i].Source)!, map.Remap(Pairs[i].Target)!);
    }
}
