using System.Collections;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Ranking;

/// <summary>
/// One of the three leader boards: best earnings, best card counts or best scores, up to eight rows cloned
/// from the row template, drawn again every ten seconds and on each tab press.
/// </summary>
public sealed class PageClassement : Behaviour
{
    public const int MaxRows = 8;
    public const int BestEarnings = 0;
    public const int BestCards = 1;
    public const int BestScores = 2;
    public const float RefreshSeconds = 10f;
    public const string EurosSuffix = "€";
    public const string CardsSuffixFr = "CARTE(S)";
    public const string CardsSuffixEn = "CARD(S)";
    public const string PointsSuffix = "P";

    public Node generationScore = null!;
    public Node scriptDesScore = null!;
    public List<Picture> coupe = [];
    public List<Picture> cochon = [];
    public List<Picture> carte = [];
    public int mode;
    public Label textMenuClassement = null!;

    /// <summary>Design units from one row to the next; the page lays its rows out top down.</summary>
    public float rowPitch = 88;

    protected override void Start()
    {
        genererClassement();
        StartTask(actualiserClassement());
    }

    /// <summary>Sets the title and draws the rows of the page <see cref="mode"/> names.</summary>
    public void genererClassement()
    {
        textMenuClassement.Text = GameManager.Instance!.getPhrase(mode switch
        {
            BestEarnings => Phrase.BestEarnings,
            BestCards => Phrase.BestCardCount,
            _ => Phrase.BestScore,
        });
        DrawRows();
    }

    public IEnumerator actualiserClassement()
    {
        while (true)
        {
            yield return Wait.Seconds(RefreshSeconds);
            DrawRows();
        }
    }

    private void DrawRows()
    {
        while (Node.ChildCount > 0)
            Scene.DestroyImmediate(Node.GetChild(Node.ChildCount - 1));
        var ranking = scriptDesScore.GetComponent<GagnantClassement>()!;
        var (pseudos, values, suffix, badges) = mode switch
        {
            BestEarnings => (ranking.pseudoMeilleurGain, ranking.argentMeilleurGain, EurosSuffix, cochon),
            BestCards => (ranking.pseudoMeilleurCarte, ranking.nombreMeilleurCarte,
                !Language.IsEnglish(Platform) ? CardsSuffixFr : CardsSuffixEn, carte),
            _ => (ranking.pseudoJoueurMeilleurScore, ranking.pointJoueurMeilleurScore, PointsSuffix, coupe),
        };
        for (var i = 0; i < MaxRows && i < pseudos.Count && i < values.Count; i++)
        {
            var row = Scene.Instantiate(generationScore, Node);
            row.SetActive(true);
            row.LocalPosition = new System.Numerics.Vector3(0, (MaxRows - 1) * rowPitch / 2 - i * rowPitch, 0);
            row.GetChild(0).GetComponent<Image>()!.Picture = badges[Math.Min(i, 3)];
            row.GetChild(1).GetComponent<Label>()!.Text = pseudos[i];
            // As the service sent it: nothing is parsed.
            row.GetChild(2).GetComponent<Label>()!.Text = values[i] + suffix;
        }
    }
}
