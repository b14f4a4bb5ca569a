using System.Diagnostics;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Decides when the frame on screen may stay instead of being drawn again: never while taking
/// screenshots, while something outside the scene's signature changes (art still being painted, an
/// advert, a resize), nor for longer than a second, so a window that another one covered is repainted.
/// </summary>
internal sealed class FrameKeeper
{
    /// <summary>
    /// Frames a second at which ambient motion alone is shown. Under a software renderer a redraw of the
    /// table costs its every pixel again, so each one saved counts; at 60 Hz this is every third frame,
    /// an even step for the slow drift.
    /// </summary>
    public const int AmbientRate = 20;

    /// <summary>The same under a modal panel's dim, where the decoration is barely seen and the dim itself costs a full pass.</summary>
    public const int DimmedAmbientRate = 10;

    private static readonly long Refresh = Stopwatch.Frequency;

    private readonly bool enabled;
    private readonly long ambientPeriod;
    private readonly long dimmedAmbientPeriod;
    private long lastDrawn = long.MinValue;
    private (int Width, int Height) size;
    private bool dirty = true;

    /// <param name="displayHz">The rate frames come at; ambient redraws fall on every n-th of them.</param>
    public FrameKeeper(bool enabled, double displayHz = 60)
    {
        this.enabled = enabled;
        // Whole frames between ambient redraws, less half a frame, so that one arriving a little early or
        // late still falls on the same step and the motion keeps an even cadence.
        ambientPeriod = Period(displayHz, AmbientRate);
        dimmedAmbientPeriod = Period(displayHz, DimmedAmbientRate);
    }

    private static long Period(double displayHz, int rate)
    {
        var frames = Math.Max(1, Math.Round(displayHz / rate));
        return (long)(Stopwatch.Frequency * (frames - 0.5) / displayHz);
    }

    /// <summary>Set by the render step when it kept the frame this time.</summary>
    public bool Kept { get; set; }

    /// <param name="now">Stopwatch ticks.</param>
    /// <param name="busy">Something the signature does not see is changing.</param>
    public bool MayKeep(long now, int width, int height, bool busy)
    {
        if (!enabled || busy || dirty || (width, height) != size || now - lastDrawn >= Refresh)
        {
            // Whatever made this frame drawn, the next one after it must be drawn as well, once.
            dirty = busy;
            size = (width, height);
            return false;
        }
        return true;
    }

    /// <summary>After <see cref="MayKeep"/>: whether a frame where only ambient decoration moved may stay as well.</summary>
    /// <param name="dimmed">The moving decoration lies under a modal panel's dim.</param>
    public bool MayKeepAmbient(long now, bool dimmed = false) => now - lastDrawn < (dimmed ? dimmedAmbientPeriod : ambientPeriod);

    public void Drawn(long now) => lastDrawn = now;

    /// <summary>The next frame is drawn whatever the scene says (the window was shown again, say).</summary>
    public void Invalidate() => dirty = true;
}
