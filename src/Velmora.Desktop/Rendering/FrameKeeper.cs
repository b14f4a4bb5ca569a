using System.Diagnostics;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Decides when the frame on screen may stay instead of being drawn again: never while taking
/// screenshots, while something outside the scene's signature changes (art still being painted, an
/// advert, a resize), nor for longer than a second, so a window that another one covered is repainted.
/// </summary>
internal sealed class FrameKeeper(bool enabled)
{
    private static readonly long Refresh = Stopwatch.Frequency;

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

    public void Drawn(long now) => lastDrawn = now;

    /// <summary>The next frame is drawn whatever the scene says (the window was shown again, say).</summary>
    public void Invalidate() => dirty = true;
}
