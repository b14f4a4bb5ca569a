using Velmora.Client.Core;
using Velmora.Client.Net;
using Velmora.Engine;

namespace Velmora.Client.Game;

/// <summary>
/// The card game on the game screen, one game at a time. Its node holds <see cref="elementParent"/> at
/// index 0 and then the card nodes, oldest first; every game state that outlives a card turn is in the
/// user record.
/// </summary>
public sealed partial class GestionGame : Behaviour
{
    /// <summary>The card template: child 0 the back, child 1 the face with its <see cref="GenerationCarte"/>.</summary>
    public Node carte = null!;
    public Node elementParent = null!;
    public Node boutonPlus = null!;
    public Node boutonMoins = null!;
    public Node boutonEgale = null!;
    public Node boutonLancerPartie = null!;
    public Node messageDeFin = null!;
    public Node relancerPartie = null!;

    /// <summary>The card on the table when the current card turn began.</summary>
    public Node? carteActuelle;

    // Kept for the scene; no operation uses it.
    private Node? gestionRotation = null;
    public Label nbr_vie = null!;
    public Label nbr_score = null!;
    public Label score_de_fin = null!;

    public const int GuessHigher = 0;
    public const int GuessLower = 1;
    public const int GuessEqual = 2;
    public const int NoGuess = -1;

    /// <summary>The guess being judged: <see cref="GuessHigher"/>, <see cref="GuessLower"/>, <see cref="GuessEqual"/> or <see cref="NoGuess"/>.</summary>
    public int choixUser = NoGuess;

    /// <summary>Value 1 to 13 of the card on the table, -1 with no game; for a resumed game, its index.</summary>
    public int dernierCarte = -1;

    public int arriver_a_la_fin;
    private bool partieNonFinie;
    public List<Button> menuButton = [];
    public Button achatVie = null!;

    /// <summary>The glow that tells a right or wrong guess once its card is face up; none is fine.</summary>
    public CardFeedback? feedback;

    // The lives text is built from its slot: it is rebuilt only when the slot or the label changed.
    private string? shownLives;
    private string? livesText;

    public bool PartieNonFinie => partieNonFinie;

    internal Node? GestionRotationNode => gestionRotation;

    /// <summary>The first display of the node: a game left unfinished at the last login goes on.</summary>
    protected override void Start()
    {
        // Only a login's mark resumes: a start pressed in the frame the table first shows has dealt its own
        // card already, and dealing another would turn two.
        if (partieNonFinie && dernierCarte != -1)
            ReprendrePartie();
    }

    /// <summary>
    /// True when the user record holds a game the service keeps for this account: lives left, or none after a
    /// first game over whose offer to continue was never answered.
    /// </summary>
    public static bool PartieAReprendre(IReadOnlyList<string> info) =>
        Requests.IntSlot(info, UserRecord.Lives) is { } lives
        && (lives >= 1 || (lives == 0 && Requests.IntSlot(info, UserRecord.GameOvers) is >= 1));

    /// <summary>
    /// Deals the kept card again without a judgement: the game goes on with its lives, or comes back to the offer
    /// to continue when it stood at its first game over.
    /// </summary>
    public void ReprendrePartie()
    {
        choixUser = NoGuess;
        var info = GameManager.Instance!.infoUser;
        ShowTable(Requests.IntSlot(info, UserRecord.Lives) is >= 1 ? TableState.Playing : TableState.ContinueOffer);
        valider();
    }

    protected override void Update()
    {
        // While a card turns the labels keep the values it was dealt with: the new ones show with its face.
        if (!Turning)
            UpdateLabels();
    }

    private void UpdateLabels()
    {
        var info = GameManager.Instance!.infoUser;
        var vies = info[UserRecord.Lives];
        if (!ReferenceEquals(vies, shownLives) || !ReferenceEquals(nbr_vie.Text, livesText))
        {
            nbr_vie.Text = "X" + vies;
            livesText = nbr_vie.Text;
            shownLives = vies;
        }
        // An equal text leaves the label as it is, so this costs nothing while the score stands.
        nbr_score.Text = info[UserRecord.Score];
    }

    /// <summary>The guess buttons in place of the start button: a game is under way.</summary>
    public void mettreBoutonPlusMoins() => ShowTable(TableState.Playing);

    /// <summary>The start button in place of the guess buttons: the game is left.</summary>
    public void remettreBoutonLancerPartie() => ShowTable(TableState.NoGame);

    public void setterPartieNonFinie(bool partieNonFinie) => this.partieNonFinie = partieNonFinie;

    private static Button ButtonOf(Node node) => node.GetComponent<Button>()!;

    protected override void RemapReferences(CloneMap map)
    {
        menuButton = [.. menuButton];
        feedback = map.Remap(feedback);
        shownLives = livesText = null;
    }
}
