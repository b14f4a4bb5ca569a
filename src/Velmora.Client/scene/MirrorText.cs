using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// Shows other labels' texts: the table's side panels repeat what the rankings screen says, without a
/// second writer. One behaviour for every pair, on a node shown only with the panels, looking every tenth
/// frame; an equal text keeps its reference, so a look costs a comparison a pair. A pair with a
/// <c>Place</c> label shows nothing while that label is empty: a place nobody holds reads blank, not "0".
/// </summary>
internal sealed class MirrorText : Behaviour
{
    public List<(Label Source, Label Target, Label? Place)> Pairs { get; } = [];

    /// <summary>Frames between two looks: the ranking's texts change every few seconds at most.</summary>
    private const int Every = 10;

    protected override void Update()
    {
        if (Scene.FrameCount % Every != 0)
            return;
        foreach (var (source, target, place) in Pairs)
        {
            if (!Component.IsAlive(source))
                continue;
            var text = place is not null && string.IsNullOrWhiteSpace(place.Text) ? "" : source.Text;
            if (!ReferenceEquals(target.Text, text))
                target.Text = text;
        }
    }

    protected override void RemapReferences(CloneMap map)
    {
        for (var i = 0; i < Pairs.Count; i++)
            Pairs[i] = (map.Remap(Pairs[i].Source)!, map.Remap(Pairs[i].Target)!, map.Remap(Pairs[i].Place));
    }
}
