using System.Numerics;

namespace Velmora.Client.Scenes;

/// <summary>
/// The surface the scene is laid out on, in design units; origin at its centre, y up. A portrait window
/// gets the 1080 × 1920 portrait surface; a landscape one a surface 1080 units tall whose width follows
/// the window's shape, within bounds, so that the screens use the window's width.
/// </summary>
public static class DesignSurface
{
    public const float Width = 1080f;
    public const float Height = 1920f;

    /// <summary>The landscape surface's height: one unit is one pixel of a 1080-pixel-tall window.</summary>
    public const float LandscapeHeight = 1080f;

    /// <summary>The narrowest landscape surface (about 16:10); a squarer window gets bars above and below.</summary>
    public const float LandscapeMinWidth = 1720f;

    /// <summary>The widest landscape surface (21:9); a wider window gets bars at the sides.</summary>
    public const float LandscapeMaxWidth = 2560f;

    /// <summary>Design units per world unit: the surface is ten world units tall.</summary>
    public const float WorldUnit = Height / 10f;

    public static Vector2 Size => new(Width, Height);

    /// <summary>The surface a window of this size shows: portrait unless it is wider than tall.</summary>
    public static Vector2 For(float windowWidth, float windowHeight)
    {
        if (windowWidth <= windowHeight || windowHeight <= 0)
            return Size;
        var width = Math.Clamp(LandscapeHeight * windowWidth / windowHeight, LandscapeMinWidth, LandscapeMaxWidth);
        return new Vector2(MathF.Round(width), LandscapeHeight);
    }

    public static bool IsLandscape(Vector2 surface) => surface.X > surface.Y;
}
