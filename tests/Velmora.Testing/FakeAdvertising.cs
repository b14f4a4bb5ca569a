/*
 * Stands in for an advertising service: Show only records the placement and queues its started and
 * finished callbacks, and Pump delivers them to the listeners. A test therefore decides when an ad
 * runs its course.
 */
using Velmora.Engine;

namespace Velmora.Testing;

/// <summary>An advertising service the test drives: readiness per placement and the result of each show.</summary>
public sealed class FakeAdvertising : IAdvertising
{
    private readonly List<IAdvertisingListener> listeners = [];
    private readonly List<Action<IAdvertisingListener>> pending = [];

    public HashSet<string> ReadyPlacements { get; } = [];
    public List<string> Shown { get; } = [];
    public (string GameId, bool TestMode)? Initialized { get; private set; }
    public ShowResult NextResult { get; set; } = ShowResult.Finished;

    /// <summary>The listeners registered now.</summary>
    public int ListenerCount => listeners.Count;

    public void Initialize(string gameId, bool testMode) => Initialized = (gameId, testMode);
    public bool IsReady(string placementId) => ReadyPlacements.Contains(placementId);

    public void Show(string placementId)
    {
        Shown.Add(placementId);
        // Read now, so changing NextResult before the next Pump does not alter a show already
        // queued.
        var result = NextResult;
        pending.Add(l => l.OnAdStarted(placementId));
        pending.Add(l => l.OnAdFinished(placementId, result));
    }

    public void AddListener(IAdvertisingListener listener) => listeners.Add(listener);
    public void RemoveListener(IAdvertisingListener listener) => listeners.Remove(listener);

    public void Pump(float deltaTime)
    {
        if (pending.Count == 0)
            return;
        // Copied and cleared before delivery, so a Show made from within a callback waits for the
        // next Pump.
        var due = pending.ToList();
        pending.Clear();
        foreach (var callback in due)
        {
            // Iterating over a copy lets a listener add or remove listeners while it is being
            // called.
            foreach (var listener in listeners.ToList())
                callback(listener);
        }
    }
}
