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
    private bool customMessageFailed;

    protected override void Update()
    {
        label ??= Node.GetComponent<Label>()!;
        var manager = GameManager.Instance!;
        // The label keeps its old reference when the text is equal, so an unchanged text costs nothing.
        if (!utile)
        {
            label.Text = manager.getPhrase(numeroText);
            return;
        }
        // Before the first login no custom message can be built. The first failing frame raises (and is
        // logged) like any bad data; later ones keep the text without throwing, which would cost every frame.
        if (customMessageFailed && !manager.CustomMessagesBuildable)
            return;
        customMessageFailed = true;
        label.Text = manager.afficherMessagePersonnalise(numeroText);
        customMessageFailed = false;
    }

    protected override void RemapReferences(CloneMap map)
    {
        label = null;
        customMessageFailed = false;
    }
}
