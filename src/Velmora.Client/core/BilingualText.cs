using Velmora.Engine;

namespace Velmora.Client.Core;

/// <summary>Binds the label of its node to a French and an English text of our own, for lines the phrase table lacks.</summary>
public sealed class BilingualText : Behaviour
{
    public string french = "";
    public string english = "";

    private Label? label;

    protected override void Update()
    {
        label ??= Node.GetComponent<Label>()!;
        label.Text = Language.IsEnglish(Platform) ? english : french;
    }

    protected override void RemapReferences(CloneMap map) => label = null;
}
