using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Ranking;

/// <summary>
/// The ranking controller: the ranking loop (current ranking, last winners, games left, ranking pages, then
/// ten seconds), the countdown of the running period written every frame with the player's distance to the
/// leader, and the server notice loop. It keeps the lists the ranking pages show.
/// </summary>
public sealed partial class GagnantClassement : Behaviour
{
    public const float CycleSeconds = 10f;

    private float tempsRestant;
    public string tempsClassement = "";
    public Label? affichage;
    public Label? affichage2;
    public Label? affichage3;
    public Label? affichage4;
    public Label? pseudoJ1;
    public Label? pseudoJ2;
    public Label? pseudoJ3;
    public Label? scoreJ1;
    public Label? scoreJ2;
    public Label? scoreJ3;
    public Label? enTete;
    public Label? enTete2;
    public Label? enTete3;
    public Label? enTete4;
    public Label? winner1_pseudo;
    public Label? winner2_pseudo;
    public Label? winner3_pseudo;
    public Label? winner1_score;
    public Label? winner2_score;
    public Label? winner3_score;
    public Label? messageServeur;
    public Label? point_different;
    public List<string> pseudoJoueurClassement = [];
    public List<string> pointJoueurClassement = [];
    public List<string> pseudoJoueurMeilleurScore = [];
    public List<string> pointJoueurMeilleurScore = [];
    public List<string> pseudoMeilleurGain = [];
    public List<string> argentMeilleurGain = [];
    public List<string> pseudoMeilleurCarte = [];
    public List<string> nombreMeilleurCarte = [];
    private List<string> pseudoDerniergagnant = [];
    private List<string> scoreDerniergagnant = [];
    public Node? messageGagnant;

    /// <summary>Seconds left in the running period as this frame counts them.</summary>
    public float TimeLeft => tempsRestant;

    /// <summary>The last winners as the loop read them, first place first.</summary>
    public IReadOnlyList<string> LastWinnerPseudos => pseudoDerniergagnant;

    public IReadOnlyList<string> LastWinnerScores => scoreDerniergagnant;

    protected override void Start() => StartTask(verificationMessageServeur());

    private static GameManager Manager => GameManager.Instance!;

    private bool French => !Language.IsEnglish(Platform);
}
