using System.Collections;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Ads;

/// <summary>
/// The interstitial advert: one for every six requests that find an advert ready, counted across starts,
/// or one at the next ready moment for a direct request.
/// </summary>
public sealed class InterstitialPub : Behaviour
{
    public const string Placement = "Interstitial";
    public const int Threshold = 6;

    /// <summary>What a direct request sets the count to, so its next increment passes the threshold.</summary>
    public const int DirectCount = 10;

    public const float PollSeconds = 0.1f;

    /// <summary>Ready requests counted since the last advert shown; mirrored under "compteurPub".</summary>
    public int nombreDePub;

    /// <summary>The advertising service's game identifier.</summary>
    public string gameId = "";

    // Requests waiting for a ready placement. One task polls for all of them, so a burst of requests
    // while no advert loads costs one poll, not one poll each.
    private int demandesEnAttente;

    /// <summary>Requests that wait for a ready placement now.</summary>
    public int DemandesEnAttente => demandesEnAttente;

    protected override void Start()
    {
        Platform.Advertising.Initialize(gameId, false);
        nombreDePub = Platform.Settings.GetInt(SettingsKeys.CompteurPub, 0);
    }

    public void lancementPublicite() => StartTask(lancerPub());

    /// <summary>
    /// A request: once the placement is ready, the count rises by one and an advert shows when it reaches the
    /// threshold. A request made while another waits joins it and is counted when the placement is ready.
    /// </summary>
    public IEnumerator lancerPub()
    {
        demandesEnAttente++;
        if (demandesEnAttente > 1)
            yield break;
        while (!Platform.Advertising.IsReady(Placement))
            yield return Wait.Seconds(PollSeconds);
        var demandes = demandesEnAttente;
        demandesEnAttente = 0;
        for (var i = 0; i < demandes; i++)
            Compter();
    }

    private void Compter()
    {
        nombreDePub++;
        Platform.Settings.SetInt(SettingsKeys.CompteurPub, nombreDePub);
        if (nombreDePub < Threshold)
            return;
        nombreDePub = 0;
        Platform.Settings.SetInt(SettingsKeys.CompteurPub, 0);
        Platform.Advertising.Show(Placement);
    }
}
