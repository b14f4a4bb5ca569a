using Velmora.Engine;
using Velmora.Utility;

namespace Velmora.Client.Core;

/// <summary>
/// The hub every controller reaches through <see cref="SingletonDestroyable{T}.Instance"/>: the screen,
/// message and notice lists, the user record, the phrase tables and custom messages, and the nodes of
/// the sound player, the advert controllers and the in-game tutorial. Lives for one load of the scene.
/// </summary>
public sealed partial class GameManager : SingletonDestroyable<GameManager>
{
    /// <summary>The value of <see cref="tempsAvisGoogle"/> at which the review prompt never shows.</summary>
    public const float ReviewNever = -1000f;

    public const float ReviewFirstDelay = 600f;

    public List<Node> menu = [];
    public List<Node> message = [];
    public List<Node> serveurMessage = [];
    public Node UI_user = null!;
    public Node recompense = null!;
    public Node tutorielInGame = null!;
    private readonly List<string> langueFr = [];
    private readonly List<string> langueEn = [];
    public List<string> langueFrPersonnalisee = [];
    public List<string> langueEnPersonnalisee = [];
    public Node lesMenu = null!;
    public Node lesMessage = null!;
    public Node bruitage = null!;
    public List<string> infoUser = [];
    public bool tutorielFait;
    public bool montrerAvisGoogle;
    public int numeroRecompense;
    public int numeroVersion;
    public float tempsAvisGoogle;

    protected override void Start()
    {
        ajouterLangueFr();
        ajouterLangueEn();
        tempsAvisGoogle = Platform.Settings.GetFloat(SettingsKeys.TempsAvisGoogle, ReviewFirstDelay);
    }

    protected override void Update()
    {
        CountDownToReview();
        if (connexionPerdue > 0)
            connexionPerdue -= DeltaTime;
        serveurMessage[Notice.NoNetwork].SetActive(!Platform.Application.NetworkReachable || connexionPerdue > 0);
    }

    /// <summary>How long the lost-connection notice shows after an exchange with the service was lost.</summary>
    public const float LostExchangeSeconds = 3f;

    private float connexionPerdue;

    /// <summary>
    /// An exchange with the service brought no answer though the device has a network: the lost-connection
    /// notice shows for <see cref="LostExchangeSeconds"/>, as it does while the network is down.
    /// </summary>
    public void SignalerConnexionPerdue() => connexionPerdue = LostExchangeSeconds;

    /// <summary>
    /// Counts play time down to the review prompt. A value reached zero is stored as it is, so a prompt
    /// left unanswered when the game closes shows again on the first frame of the next start.
    /// </summary>
    private void CountDownToReview()
    {
        if (montrerAvisGoogle)
            return;
        if (tempsAvisGoogle > 0)
        {
            tempsAvisGoogle -= DeltaTime;
            Platform.Settings.SetFloat(SettingsKeys.TempsAvisGoogle, tempsAvisGoogle);
        }
        else if (tempsAvisGoogle == ReviewNever)
        {
            montrerAvisGoogle = true;
        }
        else
        {
            montrerAvisGoogle = true;
            tempsAvisGoogle = ReviewNever;
            serveurMessage[Notice.Review].SetActive(true);
        }
    }
}
