using Velmora.Client.Ads;

namespace Velmora.Client.Core;

public sealed partial class GameManager
{
    /// <summary>A counted interstitial request: every sixth ready one shows an advert.</summary>
    public void lancerPubliciteInterstitial() => Interstitiel.lancementPublicite();

    /// <summary>An interstitial at the next ready moment, whatever the count.</summary>
    public void lancerDirectementPubliciteInterstitial()
    {
        var interstitiel = Interstitiel;
        interstitiel.nombreDePub = InterstitialPub.DirectCount;
        interstitiel.lancementPublicite();
    }

    private InterstitialPub Interstitiel => recompense.GetComponent<InterstitialPub>()!;
}
