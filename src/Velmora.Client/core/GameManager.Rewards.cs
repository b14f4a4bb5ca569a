using Velmora.Client.Ads;
using Velmora.Client.Game;

namespace Velmora.Client.Core;

public sealed partial class GameManager
{
    /// <summary>The value of <see cref="numeroRecompense"/> for a new game; any other continues the game.</summary>
    public const int RewardStart = 1;

    public const int RewardContinue = 2;

    /// <summary>A finished rewarded advert: the reward named by <see cref="numeroRecompense"/>, as a task of its controller.</summary>
    public void ajouterRecompense()
    {
        if (numeroRecompense == RewardStart)
            recompense.GetComponent<LancerPartie>()!.ajouterRecompense();
        else
            recompense.GetComponent<ContinuerPartie>()!.ajouterRecompense();
    }

    /// <summary>Moves the in-game tutorial on to its next step.</summary>
    public void continuerTutoriel() => tutorielInGame.GetComponent<InGameTutoriel>()!.continuerTutoriel();
}
