using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Desktop.Ads;

/// <summary>
/// The game's own adverts, shown in its window since no advertising network reaches a desktop game.
/// Once initialised, each placement loads for <see cref="LoadSeconds"/> and is then ready; a shown
/// advert takes the window (the overlay draws it) until it ends: a rewarded one after
/// <see cref="Seconds"/> (finished) or when the player skips it (skipped), an interstitial when the
/// player closes it, which is allowed after <see cref="CloseAfter"/>. The placement then loads again.
/// Time runs with the frames: <see cref="Pump"/> advances it and delivers the callbacks.
/// </summary>
internal sealed class HouseAdvertising : IAdvertising
{
    public const float LoadSeconds = 1.5f;
    public const float DefaultSeconds = 10f;

    /// <summary>An interstitial can be closed after this long at most, sooner when adverts are shorter.</summary>
    public const float LongestCloseDelay = 5f;

    /// <summary>Frame times summed in floats fall a hair short: 600 frames of 1/60 s are 10 s.</summary>
    private const float Tolerance = 1e-4f;

    private readonly AdvertCallbacks callbacks;
    private readonly ILog log;
    private readonly float[] loadLeft = new float[Placements.All.Length];
    private readonly bool[] ready = new bool[Placements.All.Length];
    private int showing = -1;
    private string? preview;

    public HouseAdvertising(ILog log, float seconds = DefaultSeconds, string? preview = null)
    {
        if (!(seconds > 0) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An advert lasts a positive number of seconds.");
        this.log = log;
        callbacks = new AdvertCallbacks(log);
        Seconds = seconds;
        CloseAfter = MathF.Min(LongestCloseDelay, seconds);
        if (preview is not null)
        {
            if (Placements.IndexOf(preview) < 0)
                throw new ArgumentException($"No placement is named '{preview}'.", nameof(preview));
            this.preview = preview;
            // The preview needs no game: the placements load from the first frame.
            StartLoading();
        }
    }

    /// <summary>How long a rewarded advert lasts when watched to the end.</summary>
    public float Seconds { get; }

    /// <summary>How long an interstitial stays before it can be closed.</summary>
    public float CloseAfter { get; }

    public bool Initialized { get; private set; }

    /// <summary>The placement on screen, or null.</summary>
    public string? Showing => showing < 0 ? null : Placements.All[showing];

    public AdvertKind ShowingKind => showing < 0 ? AdvertKind.Rewarded : Placements.KindOf(showing);

    /// <summary>Seconds the advert on screen has been shown.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Counts the adverts shown; the overlay picks its texts anew when it changes.</summary>
    public int ShowCount { get; private set; }

    /// <summary>Whether the player may end the advert now: a rewarded one always (skipping it), an interstitial after its delay.</summary>
    public bool CanDismiss => showing >= 0 && (ShowingKind == AdvertKind.Rewarded || Elapsed >= CloseAfter - Tolerance);

    /// <summary>Seconds until a rewarded advert ends or an interstitial can be closed; 0 when none shows.</summary>
    public float Remaining => showing < 0 ? 0 : MathF.Max(0, (ShowingKind == AdvertKind.Rewarded ? Seconds : CloseAfter) - Elapsed - Tolerance);

    public void Initialize(string gameId, bool testMode)
    {
        // Every advert controller initialises with the same id; only the first call starts the loads.
        if (Initialized)
            return;
        Initialized = true;
        if (string.IsNullOrWhiteSpace(gameId))
            log.Info($"Adverts: no advertising game id is configured ({ConfigurationKeys.AdvertisingGameId}); the game's own adverts are shown");
        if (preview is null)
            StartLoading();
    }

    public bool IsReady(string placementId)
    {
        var index = Placements.IndexOf(placementId);
        // While an advert covers the window no other can be shown.
        return index >= 0 && ready[index] && showing < 0;
    }

    public void Show(string placementId)
    {
        var index = Placements.IndexOf(placementId);
        if (index < 0)
            callbacks.Failed(placementId, $"No placement is named '{placementId}'.");
        else if (showing >= 0)
            callbacks.Failed(placementId, $"An advert is already showing; '{placementId}' is not shown.");
        else if (!ready[index] && !Initialized && loadLeft[index] <= 0)
            callbacks.Failed(placementId, "The advertising service is not initialised.");
        else if (!ready[index])
            callbacks.Failed(placementId, $"The placement '{placementId}' is not ready.");
        else
            Begin(index);
    }

    public void AddListener(IAdvertisingListener listener) => callbacks.Add(listener);

    public void RemoveListener(IAdvertisingListener listener) => callbacks.Remove(listener);

    /// <summary>Ends a rewarded advert before its end (the player gets no reward) or closes an interstitial once allowed.</summary>
    public bool Dismiss()
    {
        if (!CanDismiss)
            return false;
        End(ShowingKind == AdvertKind.Rewarded ? ShowResult.Skipped : ShowResult.Finished);
        return true;
    }

    public void Pump(float deltaTime)
    {
        var dt = float.IsFinite(deltaTime) && deltaTime > 0 ? deltaTime : 0;
        for (var i = 0; i < loadLeft.Length; i++)
        {
            if (loadLeft[i] <= 0)
                continue;
            loadLeft[i] -= dt;
            if (loadLeft[i] <= Tolerance)
            {
                loadLeft[i] = 0;
                ready[i] = true;
                callbacks.Ready(Placements.All[i]);
            }
        }
        if (showing >= 0)
        {
            Elapsed += dt;
            if (ShowingKind == AdvertKind.Rewarded && Elapsed >= Seconds - Tolerance)
                End(ShowResult.Finished);
        }
        if (preview is not null && showing < 0 && ready[Placements.IndexOf(preview)])
        {
            var shown = preview;
            preview = null;
            Show(shown);
        }
        callbacks.Deliver();
    }

    private void StartLoading()
    {
        for (var i = 0; i < loadLeft.Length; i++)
            loadLeft[i] = LoadSeconds;
    }

    private void Begin(int index)
    {
        showing = index;
        ready[index] = false;
        Elapsed = 0;
        ShowCount++;
        callbacks.Started(Placements.All[index]);
    }

    private void End(ShowResult result)
    {
        var index = showing;
        showing = -1;
        Elapsed = 0;
        callbacks.Finished(Placements.All[index], result);
        loadLeft[index] = LoadSeconds;
    }
}
