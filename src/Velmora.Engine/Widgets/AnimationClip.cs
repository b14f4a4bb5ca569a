using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A small tween played by an <see cref="Animator"/>: from the node's values when the clip starts,
/// it moves, scales, turns and fades over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimationClip
{
    public required string Name { get; init; }
    public float Duration { get; init; } = 0.3f;

    /// <summary>Offset added to the local position by the end of the clip.</summary>
    public Vector3 MoveBy { get; init; }

    /// <summary>Factor applied to the local scale by the end of the clip.</summary>
    public float ScaleBy { get; init; } = 1f;

    /// <summary>Degrees turned about z by the end of the clip.</summary>
    public float RotateBy { get; init; }

    /// <summary>Opacity factor reached at the end, applied to every image and label of the subtree.</summary>
    public float FadeTo { get; init; } = 1f;

    /// <summary>Plays forth and back for ever (a pulse) instead of once.</summary>
    public bool PingPong { get; init; }

    public Func<float, float> Easing { get; init; } = Ease.OutCubic;
}

public static class Ease
{
    public static float Linear(float t) => t;
    public static float OutCubic(float t) => 1f - MathF.Pow(1f - t, 3f);
    public static float InOutSine(float t) => -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
}
