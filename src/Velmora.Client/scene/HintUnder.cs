using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>Keeps a key hint just under its button, at the button's scale, and shows it only with the button.</summary>
internal sealed class HintUnder : Behaviour
{
    public const float Gap = 18;

    public Node button = null!;

    private Label? label;

    protected override void Update()
    {
        label ??= Node.GetComponent<Label>();
        var scale = button.LocalScale;
        Node.LocalScale = scale;
        Node.LocalPosition = button.LocalPosition - new Vector3(0, (button.Size.Y / 2 + Gap) * scale.Y, 0);
        label?.Enabled = button.Active;
    }

    protected override void RemapReferences(CloneMap map)
    {
        button = map.Remap(button)!;
        label = null;
    }
}
