using Velmora.Engine;

namespace Velmora.Client.Ranking;

/// <summary>
/// Keeps the ranking screen from showing bare figures: a line says so when the page has no row yet, and a
/// podium place shows its score only once it has a pseudo.
/// </summary>
public sealed class RankingHints : Behaviour
{
    public const string EmptyPageFr = "PERSONNE N'EST ENCORE CLASSÉ ICI.";
    public const string EmptyPageEn = "NOBODY IS RANKED HERE YET.";

    public Node lignes = null!;
    public Node pageVide = null!;
    public Label[] pseudos = [];
    public Label[] scores = [];

    protected override void Update()
    {
        pageVide.SetActive(!lignes.Children.Any(r => !r.IsDestroyed));
        for (var i = 0; i < pseudos.Length && i < scores.Length; i++)
            scores[i].Enabled = !string.IsNullOrWhiteSpace(pseudos[i].Text);
    }
}
