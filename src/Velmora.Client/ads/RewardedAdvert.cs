using System.Collections;
using Velmora.Client.Core;
using Velmora.Client.Game;
using Velmora.Client.Net;
using Velmora.Engine;

namespace Velmora.Client.Ads;

/// <summary>
/// What the two rewarded adverts share: loading the placement while the loading notice fills its gauge, showing
/// it once it is ready, and the one-reward guard that a finished advert hands to the reward task.
/// </summary>
public abstract class RewardedAdvert : Behaviour, IAdvertisingListener
{
    public const int Passes = 9;
    public const float PassSeconds = 1f;
    public const float ShowDelaySeconds = 0.5f;
    public const float GaugeStep = 0.3f;
    public const float GaugeTop = 0.9f;
    public const float FailureSeconds = 3f;
    public const string LoadingLogLine = "pub chargee";

    /// <summary>The node that carries the game controller the reward acts on.</summary>
    public Node scriptLancerPartie = null!;

    public bool autorisation;

    /// <summary>The advertising service's game identifier, shared by the three advert controllers.</summary>
    public string gameId = "";

    public bool uneFois;

    /// <summary>The one-reward guard: raised when an advert is found ready, taken by the reward task.</summary>
    public bool unSeulGain;

    /// <summary>The gauge of the loading notice; its fill runs from 0 to 1.</summary>
    public Image imageChargement = null!;

    private bool loading;
    private bool showing;

    /// <summary>The placement this controller loads and shows.</summary>
    public abstract string Placement { get; }

    /// <summary>The manager's reward number that sends a finished advert to this controller.</summary>
    protected abstract int RewardNumber { get; }

    /// <summary>
    /// From the start of the loading until the advert shown has ended and its reward task is over. The buttons
    /// that lead here take no press meanwhile, so one advert can never start two rewards.
    /// </summary>
    public bool Busy => loading || showing || Rewarding;

    /// <summary>A reward task runs.</summary>
    protected bool Rewarding { get; set; }

    /// <summary>The game controller the reward acts on.</summary>
    public GestionGame GameController => scriptLancerPartie.GetComponent<GestionGame>()!;

    protected override void Awake() => autorisation = true;

    protected override void Start()
    {
        Platform.Advertising.Initialize(gameId, false);
        Platform.Advertising.AddListener(this);
    }

    // A reload destroys this node: its callbacks must not reach a dead controller.
    protected override void OnDestroy() => Platform.Advertising.RemoveListener(this);

    /// <summary>Exchanges of a reward with the service, each sent again a second later when no answer came.</summary>
    public const int ExchangeTries = ShortConnectionCheck.NetworkTries;

    /// <summary>
    /// An advert was watched to the end but its reward's exchanges with the service were all lost: the next
    /// press of this placement grants it without another advert.
    /// </summary>
    public bool RecompenseDue { get; private set; }

    /// <summary>Names the reward and loads the advert, or grants the reward an earlier advert still owes.</summary>
    protected void LoadFor()
    {
        var manager = GameManager.Instance!;
        manager.numeroRecompense = RewardNumber;
        if (RecompenseDue)
        {
            RecompenseDue = false;
            unSeulGain = true;
            manager.ajouterRecompense();
            return;
        }
        StartTask(ChargementAutomatiquePub());
    }

    /// <summary>
    /// The service did not answer the reward's exchanges: the player is told the connection was lost, and the
    /// reward waits for the next press. What the service took of it, it keeps.
    /// </summary>
    protected void ConnexionPerdue()
    {
        RecompenseDue = true;
        GameManager.Instance!.SignalerConnexionPerdue();
    }

    /// <summary>What became of a user refresh sent again while no answer came.</summary>
    protected enum Refresh { Filled, Refused, Lost }

    /// <summary>The user refresh, sent up to <see cref="ExchangeTries"/> times while no answer at all comes back.</summary>
    protected IEnumerator Actualiser(GameManager manager, Action<Refresh> done)
    {
        var read = Refresh.Lost;
        for (var attempt = 0; attempt < ExchangeTries && read == Refresh.Lost; attempt++)
        {
            if (attempt > 0)
                yield return Wait.Seconds(ShortConnectionCheck.RetrySeconds);
            yield return RefreshOnce(manager, r => read = r);
        }
        done(read);
    }

    /// <summary>One user refresh: what it read into the record, or lost when no answer came (or none could be sent).</summary>
    protected IEnumerator RefreshOnce(GameManager manager, Action<Refresh> done)
    {
        if (manager.service.Send(Requests.UserRefresh(manager.infoUser)) is not { } refresh)
        {
            done(Refresh.Lost);
            yield break;
        }
        yield return Wait.For(refresh);
        if (refresh.Failed)
            done(Refresh.Lost);
        else
            done(ServiceAnswers.FillFromRefresh(manager.infoUser, refresh.Text, Platform.NumberCulture) ? Refresh.Filled : Refresh.Refused);
    }

    /// <summary>
    /// Asks for the placement once a second, nine times at most. A ready advert raises the guard and is shown
    /// half a second later; none in nine passes tells the player and closes the notice three seconds later.
    /// </summary>
    public IEnumerator ChargementAutomatiquePub()
    {
        var manager = GameManager.Instance!;
        var temps = 0;
        var stop = false;
        var finChargementPub = false;
        loading = true;
        imageChargement.FillAmount = 0;
        // The notice may still hold the failure of an earlier load.
        manager.message[Message.AdvertFailed].SetActive(false);
        manager.message[Message.AdvertOffer].SetActive(true);
        manager.serveurMessage[Notice.AdvertLoading].SetActive(true);
        try
        {
            while (!finChargementPub && !stop)
            {
                if (Platform.Advertising.IsReady(Placement))
                {
                    unSeulGain = true;
                    imageChargement.FillAmount = 1;
                    yield return Wait.Seconds(ShowDelaySeconds);
                    Show();
                    manager.serveurMessage[Notice.AdvertLoading].SetActive(false);
                    yield return Wait.Seconds(1f);
                    yield return Wait.Seconds(0.5f);
                    stop = finChargementPub = true;
                    yield return Wait.Seconds(PassSeconds);
                }
                else
                {
                    // An advert that is not ready is never asked for: if it played anyway, the guard would be
                    // down and the player would have watched for nothing.
                    chargerLaPub();
                    if (imageChargement.FillAmount < GaugeTop)
                        imageChargement.FillAmount += GaugeStep;
                    yield return Wait.Seconds(PassSeconds);
                }

                temps++;
                // Once an advert is shown the load is over: the failure below is only for an advert never found.
                if (stop || temps < Passes)
                    continue;
                manager.message[Message.AdvertOffer].SetActive(false);
                manager.message[Message.AdvertFailed].SetActive(true);
                yield return Wait.Seconds(FailureSeconds);
                manager.serveurMessage[Notice.AdvertLoading].SetActive(false);
                stop = true;
            }
        }
        finally
        {
            loading = false;
        }
    }

    private void Show()
    {
        // Ready half a second ago; a placement that lost its advert meanwhile is not shown, and grants nothing.
        if (!Platform.Advertising.IsReady(Placement))
        {
            unSeulGain = false;
            return;
        }
        showing = true;
        Platform.Advertising.Show(Placement);
    }

    public void chargerLaPub() => Platform.Log.Info(LoadingLogLine);

    public void OnAdReady(string placementId)
    {
    }

    public void OnAdError(string message)
    {
    }

    public void OnAdStarted(string placementId)
    {
    }

    /// <summary>Only an advert of this placement watched to the end grants its reward, through the manager.</summary>
    public void OnAdFinished(string placementId, ShowResult result)
    {
        if (placementId != Placement)
            return;
        showing = false;
        if (result == ShowResult.Finished)
            GameManager.Instance!.ajouterRecompense();
    }

    /// <summary>As a finished advert does.</summary>
    public void handlerOnRewarded(object? sender, EventArgs args) => GameManager.Instance!.ajouterRecompense();

    public void HandlerOnLoaded(object? sender, EventArgs args)
    {
    }

    public void HandLeRewardBasedVideoClosed(object? sender, EventArgs args)
    {
    }

    protected override void RemapReferences(CloneMap map)
    {
        scriptLancerPartie = map.Remap(scriptLancerPartie)!;
        imageChargement = map.Remap(imageChargement)!;
    }
}
