using System.Diagnostics;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Decides when the frame on screen may stay instead of being drawn again: never while taking
/// screenshots, while something outside the scene's signature changes (art still being painted, an
/// advert, a resize), nor for longer than a second, so a window that another one covered is repainted.
/// </summary>
internal sealed class FrameKeeper(bool enabled)
{
    /// <summary>Frames a second at which ambient motion alone is shown: smooth for slow drift, and the
    /// processor draws a fraction of the game's frames.</summary>
    public const int AmbientRate = 30;

    private static readonly long Refresh = Stopwatch.Frequency;
    // A little under the period, so that a frame arriving a hair early is not put off a whole frame.
    private static readonly long AmbientPeriod = Stopwatch.Frequency * 4 / (5 * AmbientRate);

    private long lastDrawn = long.MinValue;
    private (int Width, int Height) size;
    private bool dirty = true;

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
    public bool MayKeepAmbient(long now) => now - lastDrawn < AmbientPeriod;

    public void Drawn(long now) => lastDrawn = now;

    /// <summary>The next frame is drawn whatever the scene says (the window was shown again, say).</summary>
    public void Invalidate() => dirty = true;
}
