using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Ranking;

/// <summary>A tab of the ranking screen: it lights itself, dims the other two and switches the page.</summary>
public sealed class ModeClassement : Behaviour
{
    public static readonly Color Chosen = new(3, 138, 241, 255);
    public static readonly Color NotChosen = Color.White;

    public Node parentBouton = null!;
    public Node changerModeClassement = null!;

    /// <summary>The page this tab shows.</summary>
    public int numeroBouton;

    /// <summary>The tab's own press.</summary>
    public void choisir() => choixBouton(numeroBouton);

    public void choixBouton(int numeroBouton)
    {
        GameManager.Instance!.lancerBruitage(Sound.Button);
        for (var i = 0; i < 3; i++)
            Tint(parentBouton.GetChild(i), NotChosen);
        Tint(Node, Chosen);
        var page = changerModeClassement.GetComponent<PageClassement>()!;
        page.mode = numeroBouton;
        page.genererClassement();
    }

    private static void Tint(Node tab, Color color)
    {
        var button = tab.GetComponent<Button>()!;
        if (button.TargetImage is { } image)
            image.Color = color;
    }
}
