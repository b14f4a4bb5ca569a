using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>Shows the dark band behind a status line only while the line reads something: an empty band looks like a missing text.</summary>
internal sealed class StatusBand : Behaviour
{
    public Node band = null!;

    private Label? label;

    protected override void Update()
    {
        label ??= Node.GetComponent<Label>()!;
        band.SetActive(label.Text.Length > 0);
    }

    protected override void RemapReferences(CloneMap map)
    {
        label = null;
        band = map.Remap(band)!;
    }
}
