using Velmora.Engine;

namespace Velmora.Desktop.Tests.Ads;

/// <summary>Writes every callback it gets as one line: "ready Interstitial", "finished Lancer_Partie Skipped".</summary>
internal sealed class RecordingListener : IAdvertisingListener
{
    public List<string> Calls { get; } = [];

    public Action<string>? OnCall { get; set; }

    public void OnAdReady(string placementId) => Record("ready " + placementId);
    public void OnAdError(string message) => Record("error " + message);
    public void OnAdStarted(string placementId) => Record("started " + placementId);
    public void OnAdFinished(string placementId, ShowResult result) => Record($"finished {placementId} {result}");

    public string[] Take()
    {
        var calls = Calls.ToArray();
        Calls.Clear();
        return calls;
    }

    private void Record(string call)
    {
        Calls.Add(call);
        OnCall?.Invoke(call);
    }
}

/// <summary>A listener that is also a controller on a node, as the game's advert controllers are.</summary>
internal sealed class ListeningBehaviour : Behaviour, IAdvertisingListener
{
    public int Calls { get; private set; }

    public void OnAdReady(string placementId) => Calls++;
    public void OnAdError(string message) => Calls++;
    public void OnAdStarted(string placementId) => Calls++;
    public void OnAdFinished(string placementId, ShowResult result) => Calls++;
}
