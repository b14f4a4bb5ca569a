using Velmora.Engine;

namespace Velmora.Desktop.Ads;

/// <summary>
/// For development and tests: once initialised every placement is ready, and a shown advert is
/// started and watched to the end at the next frame, with nothing drawn.
/// </summary>
internal sealed class InstantAdvertising : IAdvertising
{
    private readonly AdvertCallbacks callbacks;
    private bool initialized;

    public InstantAdvertising(ILog log) => callbacks = new AdvertCallbacks(log);

    public void Initialize(string gameId, bool testMode)
    {
        if (initialized)
            return;
        initialized = true;
        foreach (var placement in Placements.All)
            callbacks.Ready(placement);
    }

    public bool IsReady(string placementId) => initialized && Placements.IndexOf(placementId) >= 0;

    public void Show(string placementId)
    {
        if (Placements.IndexOf(placementId) < 0)
        {
            callbacks.Failed(placementId, $"No placement is named '{placementId}'.");
        }
        else if (!initialized)
        {
            callbacks.Failed(placementId, "The advertising service is not initialised.");
        }
        else
        {
            callbacks.Started(placementId);
            callbacks.Finished(placementId, ShowResult.Finished);
        }
    }

    public void AddListener(IAdvertisingListener listener) => callbacks.Add(listener);

    public void RemoveListener(IAdvertisingListener listener) => callbacks.Remove(listener);

    public void Pump(float deltaTime) => callbacks.Deliver();
}
