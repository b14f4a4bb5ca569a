using Velmora.Engine;

namespace Velmora.Desktop.Demo;

/// <summary>The demo table shows no adverts: no placement is ever ready.</summary>
internal sealed class NoAdvertising : IAdvertising
{
    public void Initialize(string gameId, bool testMode)
    {
    }

    public bool IsReady(string placementId) => false;

    public void Show(string placementId)
    {
    }

    public void AddListener(IAdvertisingListener listener)
    {
    }

    public void RemoveListener(IAdvertisingListener listener)
    {
    }

    public void Pump(float deltaTime)
    {
    }
}
