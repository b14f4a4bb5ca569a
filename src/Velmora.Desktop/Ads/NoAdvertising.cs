using Velmora.Engine;

namespace Velmora.Desktop.Ads;

/// <summary>No adverts at all: no placement is ever ready and a show fails at once.</summary>
internal sealed class NoAdvertising : IAdvertising
{
    private readonly AdvertCallbacks callbacks;

    public NoAdvertising(ILog log) => callbacks = new AdvertCallbacks(log);

    public void Initialize(string gameId, bool testMode)
    {
    }

    public bool IsReady(string placementId) => false;

    public void Show(string placementId) => callbacks.Failed(placementId, "Adverts are turned off (Adverts:Provider is none).");

    public void AddListener(IAdvertisingListener listener) => callbacks.Add(listener);

    public void RemoveListener(IAdvertisingListener listener) => callbacks.Remove(listener);

    public void Pump(float deltaTime) => callbacks.Deliver();
}
