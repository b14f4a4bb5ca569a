using System.Numerics;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// A 2-D affine map from a node's own drawing space (origin at its rectangle's top-left corner, y down,
/// in its own units) to the design surface (origin top-left, y down): x' = A·u + C·v + E, y' = B·u + D·v + F.
/// </summary>
internal readonly record struct SurfaceTransform(float A, float B, float C, float D, float E, float F)
{
    /// <summary>
    /// Projects the node's world matrix (origin at the surface centre, y up) onto the surface. A node
    /// turned past 90° about its vertical axis is not mirrored: only its width shrinks, by |cos|.
    /// </summary>
    public static SurfaceTransform FromWorld(in Matrix4x4 world, Vector2 size, float surfaceWidth, float surfaceHeight)
    {
        var w = size.X;
        var h = size.Y;
        var a = world.M11;
        var b = -world.M12;
        var c = -world.M21;
        var d = world.M22;
        var e = surfaceWidth / 2 - w / 2 * world.M11 + h / 2 * world.M21 + world.M41;
        var f = surfaceHeight / 2 + w / 2 * world.M12 - h / 2 * world.M22 - world.M42;
        if (a * d - c * b < 0)
        {
            // Seen from behind: draw it facing the viewer, as a card is.
            e += a * w;
            f += b * w;
            a = -a;
            b = -b;
        }
        return new SurfaceTransform(a, b, c, d, e, f);
    }

    public Vector2 Apply(Vector2 p) => new(A * p.X + C * p.Y + E, B * p.X + D * p.Y + F);

    /// <summary>How many surface units one unit of text height covers.</summary>
    public float VerticalScale => MathF.Sqrt(C * C + D * D);

    /// <summary>Whether the map collapses the rectangle to nothing (a card edge-on).</summary>
    public bool IsDegenerate => MathF.Abs(A * D - C * B) < 1e-6f;

    /// <summary>The matrix in Raylib's column-major layout.</summary>
    public void WriteColumnMajor(Span<float> m)
    {
        m.Clear();
        m[0] = A;
        m[1] = B;
        m[4] = C;
        m[5] = D;
        m[10] = 1;
        m[12] = E;
        m[13] = F;
        m[15] = 1;
    }
}
