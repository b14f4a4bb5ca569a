using System.Numerics;

namespace Velmora.Client.Scenes;

/// <summary>The portrait surface the scene is laid out on, in design units; origin at its centre, y up.</summary>
public static class DesignSurface
{
    public const float Width = 1080f;
    public const float Height = 1920f;

    /// <summary>Design units per world unit: the surface is ten world units tall.</summary>
    public const float WorldUnit = Height / 10f;

    public static Vector2 Size => new(Width, Height);
}
