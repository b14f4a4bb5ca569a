using Velmora.Engine;

namespace Velmora.Client.Ads;

/// <summary>
/// The advert-loading notice's two lines, timed messages 9 and 11. A loading hides the first and shows the
/// second when it times out, and a timed message hides both; so each time the notice shows again, it
/// starts on the loading line.
/// </summary>
public sealed class AdvertLoadingNotice : Behaviour
{
    /// <summary>Message 9, the loading line.</summary>
    public Node chargement = null!;

    /// <summary>Message 11, the time-out line.</summary>
    public Node echec = null!;

    private long lastFrame = -2;

    protected override void Update()
    {
        if (Scene.FrameCount != lastFrame + 1)
        {
            chargement.SetActive(true);
            echec.SetActive(false);
        }
        lastFrame = Scene.FrameCount;
    }

    protected override void RemapReferences(CloneMap map)
    {
        chargement = map.Remap(chargement)!;
        echec = map.Remap(echec)!;
    }
}
