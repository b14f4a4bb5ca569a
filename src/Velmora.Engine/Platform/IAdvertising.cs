namespace Velmora.Engine;

public enum ShowResult { Finished, Skipped, Failed }

/// <summary>Callbacks of the advertising service, always delivered on the main thread.</summary>
public interface IAdvertisingListener
{
    void OnAdReady(string placementId);
    void OnAdError(string message);
    void OnAdStarted(string placementId);
    void OnAdFinished(string placementId, ShowResult result);
}

public interface IAdvertising
{
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    void Show(string placementId);
    void AddListener(IAdvertisingListener listener);
    void RemoveListener(IAdvertisingListener listener);

    /// <summary>Called once per frame by the host on the main thread; delivers pending callbacks.</summary>
    void Pump(float deltaTime);
}
