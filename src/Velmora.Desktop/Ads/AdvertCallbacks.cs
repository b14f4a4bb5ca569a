using Velmora.Engine;

namespace Velmora.Desktop.Ads;

/// <summary>
/// The listeners of a provider and the callbacks waiting for them. Callbacks are queued whenever the
/// provider's state changes and delivered only by <see cref="Deliver"/>, which the host's frame calls
/// on the main thread; queuing and delivering allocate nothing once the lists have grown.
/// </summary>
internal sealed class AdvertCallbacks
{
    private enum Kind { Ready, Error, Started, Finished }

    private readonly record struct Pending(Kind Kind, string Text, ShowResult Result);

    private readonly List<IAdvertisingListener> listeners = [];
    private readonly List<IAdvertisingListener> snapshot = [];
    private readonly HashSet<string> reported = [];
    private readonly ILog log;
    private List<Pending> queued = [];
    private List<Pending> delivering = [];

    public AdvertCallbacks(ILog log) => this.log = log;

    public int Waiting => queued.Count;

    /// <summary>A listener added twice is still called once per callback.</summary>
    public void Add(IAdvertisingListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.Contains(listener))
            listeners.Add(listener);
    }

    public void Remove(IAdvertisingListener listener) => listeners.Remove(listener);

    public void Ready(string placementId) => queued.Add(new Pending(Kind.Ready, placementId, default));

    public void Error(string message) => queued.Add(new Pending(Kind.Error, message, default));

    public void Started(string placementId) => queued.Add(new Pending(Kind.Started, placementId, default));

    public void Finished(string placementId, ShowResult result) => queued.Add(new Pending(Kind.Finished, placementId, result));

    /// <summary>A show that cannot happen: the error, then the finish the listener waits for.</summary>
    public void Failed(string placementId, string message)
    {
        Error(message);
        Finished(placementId, ShowResult.Failed);
    }

    /// <summary>
    /// Calls every listener with every waiting callback, in the order they were queued. Callbacks queued
    /// meanwhile (a listener that shows the next advert) wait for the next frame; a listener removed
    /// meanwhile gets nothing more, and one added meanwhile starts with the next callback batch.
    /// </summary>
    public void Deliver()
    {
        if (queued.Count == 0)
            return;
        (queued, delivering) = (delivering, queued);
        snapshot.AddRange(listeners);
        for (var i = 0; i < delivering.Count; i++)
        {
            for (var j = 0; j < snapshot.Count; j++)
            {
                var listener = snapshot[j];
                if (!listeners.Contains(listener))
                    continue;
                // A controller of a scene that was reloaded away would act on destroyed nodes.
                if (listener is Component { IsDestroyed: true })
                {
                    listeners.Remove(listener);
                    continue;
                }
                Call(listener, delivering[i]);
            }
        }
        delivering.Clear();
        snapshot.Clear();
    }

    private void Call(IAdvertisingListener listener, in Pending callback)
    {
        try
        {
            switch (callback.Kind)
            {
                case Kind.Ready:
                    listener.OnAdReady(callback.Text);
                    break;
                case Kind.Error:
                    listener.OnAdError(callback.Text);
                    break;
                case Kind.Started:
                    listener.OnAdStarted(callback.Text);
                    break;
                case Kind.Finished:
                    listener.OnAdFinished(callback.Text, callback.Result);
                    break;
            }
        }
        catch (Exception ex)
        {
            // Like any handler of the game: that call stops, the frame goes on, the log says it once.
            var line = $"{listener.GetType().Name}.OnAd{callback.Kind}: {ex.GetType().Name}: {ex.Message}";
            if (reported.Add(line))
                log.Error("Adverts: " + line);
        }
    }
}
