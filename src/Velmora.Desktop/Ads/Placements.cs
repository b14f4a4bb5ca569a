namespace Velmora.Desktop.Ads;

public enum AdvertKind { Rewarded, Interstitial }

/// <summary>The placements the game asks for; any other name is unknown to the providers.</summary>
internal static class Placements
{
    public const string LancerPartie = "Lancer_Partie";
    public const string ContinuerPartie = "Continuer_Partie";
    public const string Interstitial = "Interstitial";

    public static readonly string[] All = [LancerPartie, ContinuerPartie, Interstitial];

    /// <summary>The index of the placement in <see cref="All"/>, or -1.</summary>
    public static int IndexOf(string? placementId)
    {
        for (var i = 0; i < All.Length; i++)
        {
            if (string.Equals(All[i], placementId, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    public static AdvertKind KindOf(int index) => All[index] == Interstitial ? AdvertKind.Interstitial : AdvertKind.Rewarded;
}
