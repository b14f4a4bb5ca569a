using Velmora.Engine;

namespace Velmora.Client.Game;

/// <summary>
/// The in-game tutorial's controller. Only its step is held so far: the card draw shows fixed cards
/// from it while the tutorial runs.
/// </summary>
public sealed class InGameTutoriel : Behaviour
{
    /// <summary>The tutorial's current step (the phrase it shows); 0 at its first card.</summary>
    public int numeroPhrase;

    /// <summary>The next step; its script comes with the trial game.</summary>
    public void continuerTutoriel() => numeroPhrase++;
}
