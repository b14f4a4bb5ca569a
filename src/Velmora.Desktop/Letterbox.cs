/*
 * Maps points between window and design coordinates with one scale and two offsets, all fixed when
 * Fit builds the value, so a resized window needs a new one.
 */
using System.Numerics;

namespace Velmora.Desktop;

/// <summary>
/// Fits the portrait design surface into a window of any shape: uniform scale, centred, bars on the
/// spare sides.
/// </summary>
internal readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float DesignWidth, float DesignHeight)
{
    public static Letterbox Fit(float windowWidth, float windowHeight, float designWidth, float designHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(0, 0, 0, designWidth, designHeight);
        // The tighter axis sets the scale: a 400 by 800 design in a 1000 by 800 window gets
        // min(2.5, 1) = 1, so OffsetX is 300 and OffsetY is 0.
        var scale = MathF.Min(windowWidth / designWidth, windowHeight / designHeight);
        return new Letterbox(
            scale,
            (windowWidth - designWidth * scale) / 2,
            (windowHeight - designHeight * scale) / 2,
            designWidth,
            designHeight);
    }

    public float Width => DesignWidth * Scale;
    public float Height => DesignHeight * Scale;

    public Vector2 ToDesign(Vector2 window) =>
        Scale <= 0 ? Vector2.Zero : new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Vector2 ToWindow(Vector2 design) => new(OffsetX + design.X * Scale, OffsetY + design.Y * Scale);

    public bool Contains(Vector2 window)
    {
        var d = ToDesign(window);
        // The left and top edges are inside, the right and bottom edges are not.
        return d.X >= 0 && d.Y >= 0 && d.X < DesignWidth && d.Y < DesignHeight;
    }
}
