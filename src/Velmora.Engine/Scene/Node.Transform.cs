using System.Numerics;

namespace Velmora.Engine;

public sealed partial class Node
{
    private Vector3 localEuler;

    /// <summary>Position relative to the parent's centre, in the parent's units (y up).</summary>
    public Vector3 LocalPosition { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Width and height in local units, for drawing, layout and hit testing; centred on the position.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Where in the parent's rectangle (0..1 each way) the anchored position is measured from.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Euler angles in degrees, each kept in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => localEuler;
        set => localEuler = new Vector3(Wrap(value.X), Wrap(value.Y), Wrap(value.Z));
    }

    /// <summary>The position measured from the anchor point in the parent's rectangle.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var offset = AnchorOffset();
            return new Vector2(LocalPosition.X - offset.X, LocalPosition.Y - offset.Y);
        }
        set
        {
            var offset = AnchorOffset();
            LocalPosition = new Vector3(value.X + offset.X, value.Y + offset.Y, LocalPosition.Z);
        }
    }

    private Vector2 AnchorOffset()
    {
        var parentSize = Parent?.Size ?? Vector2.Zero;
        return (Anchor - new Vector2(0.5f, 0.5f)) * parentSize;
    }

    public Quaternion LocalRotation => Quaternion.CreateFromYawPitchRoll(
        Radians(localEuler.Y), Radians(localEuler.X), Radians(localEuler.Z));

    /// <summary>Scale, then rotation (z, x, y), then translation: the transform from local to parent space.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>The transform from local space to world space (the design surface, origin at its centre, y up).</summary>
    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 WorldPosition => Vector3.Transform(Vector3.Zero, WorldMatrix);

    /// <summary>The product of the scales down to this node, ignoring rotations.</summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : LocalScale * Parent.LossyScale;

    /// <summary>
    /// Moves along the node's own axes by a world-space distance: the local position changes by that
    /// distance (in world units, <see cref="Scene.WorldUnit"/> design units each), turned by the node's
    /// rotation, divided by the parents' scale.
    /// </summary>
    public void Translate(Vector3 delta)
    {
        var parentScale = Parent?.LossyScale ?? Vector3.One;
        var turned = Vector3.Transform(delta * Scene.WorldUnit, LocalRotation);
        LocalPosition += new Vector3(
            SafeDivide(turned.X, parentScale.X),
            SafeDivide(turned.Y, parentScale.Y),
            SafeDivide(turned.Z, parentScale.Z));
    }

    /// <summary>
    /// Turns about the node's own axis. Angles compose per axis, which is exact for turns about one
    /// axis at a time — the only kind this game makes.
    /// </summary>
    public void Rotate(Vector3 axis, float degrees) => LocalEulerAngles = localEuler + axis * degrees;

    private static float SafeDivide(float value, float by) => by == 0 ? 0 : value / by;

    private static float Radians(float degrees) => degrees * (MathF.PI / 180f);

    private static float Wrap(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0)
            r += 360f;
        return r >= 360f ? 0f : r;
    }
}
