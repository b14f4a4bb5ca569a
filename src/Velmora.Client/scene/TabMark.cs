using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// Marks the chosen tab by more than its tint: a bar under its caption, and its caption bold, shown while
/// the tab wears the chosen colour (the controllers set only the colour).
/// </summary>
internal sealed class TabMark : Behaviour
{
    public Image face = null!;
    public Color chosen;
    public Node bar = null!;
    public Label? caption;

    protected override void Update()
    {
        var on = face.Color == chosen;
        bar.SetActive(on);
        if (caption is not null)
            caption.Bold = on;
    }

    /// <summary>Adds the mark to a tab button: a bar of <paramref name="colour"/> along its bottom edge.</summary>
    public static void Add(Button tab, Color chosen, Color colour)
    {
        var node = tab.Node;
        var bar = Ui.Image(node, "Choisi", at: new(0, -node.Size.Y / 2 + 12), size: new(node.Size.X - 48, 10), colour);
        bar.Node.SetActive(false);
        var mark = node.AddComponent<TabMark>();
        mark.face = tab.TargetImage!;
        mark.chosen = chosen;
        mark.bar = bar.Node;
        mark.caption = node.GetComponentInChildren<Label>();
    }

    protected override void RemapReferences(CloneMap map)
    {
        face = map.Remap(face)!;
        bar = map.Remap(bar)!;
        caption = map.Remap(caption);
    }
}
