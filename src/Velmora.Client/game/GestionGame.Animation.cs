using System.Collections;
using Velmora.Engine;

namespace Velmora.Client.Game;

public sealed partial class GestionGame
{
    public const string WonTrigger = "Gagner";

    /// <summary>The won card's animation under reduced motion: it only fades where it lies.</summary>
    public const string WonStillTrigger = "GagnerSurPlace";
    public const float WonAnimationSeconds = 0.3f;

    public void gestionAnimationCarteGagnee() => StartTask(animationCarteGagnee());

    /// <summary>The card the player guessed on plays its win and then goes.</summary>
    public IEnumerator animationCarteGagnee()
    {
        // elementParent, the previous card and the new one.
        if (Node.ChildCount < 3)
            yield break;
        // The card is held here: it is the one that plays, whatever the field holds when the wait ends.
        var gagnee = carteActuelle!;
        var animator = gagnee.GetComponent<Animator>()!;
        animator.Enabled = true;
        animator.SetTrigger(Core.Motion.Reduced(Platform) ? WonStillTrigger : WonTrigger);
        yield return Wait.Seconds(WonAnimationSeconds);
        Scene.Destroy(gagnee);
    }
}
