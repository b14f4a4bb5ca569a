using Velmora.Engine;

namespace Velmora.Client.Core;

/// <summary>
/// Binds the label of its node to a phrase or, with <see cref="utile"/>, to a custom message, and
/// rewrites it every frame so a change of language or of the user record shows on the next frame.
/// </summary>
public sealed class GetTextUtile : Behaviour
{
    public int numeroText;
    public bool utile;

    private Label? label;

    protected override void Update()
    {
        label ??= Node.GetComponent<Label>()!;
        var manager = GameManager.Instance!;
        // The label keeps its old reference when the text is equal, so an unchanged text costs nothing.
        label.Text = utile ? manager.afficherMessagePersonnalise(numeroText) : manager.getPhrase(numeroText);
    }

    protected override void RemapReferences(CloneMap map) => label = null;
}
