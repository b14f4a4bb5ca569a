/*
 * Checks the arithmetic that carries a node's world transform to the 1080 × 1920 design surface
 * and from there to window pixels. The first tests push corner points through SurfaceTransform,
 * where world (0, 0) lands on surface (540, 960) and y changes sign. The rest use Letterbox, which
 * scales the surface by one factor, centres it and maps points both ways. No window is opened.
 */
using System.Numerics;
using Velmora.Desktop.Rendering;

namespace Velmora.Desktop.Tests.Window;

/// <summary>Where nodes land on the design surface, and how the surface sits in the window.</summary>
public sealed class SurfaceGeometryTests
{
    private const float W = 1080;
    private const float H = 1920;

    /// <summary>
    /// The rotation stands left of the translation because System.Numerics multiplies row vectors:
    /// the node turns about its own centre first and is then moved. Swapped, the turn would swing
    /// the position around the origin and the centre checks would fail.
    /// </summary>
    private static Matrix4x4 Turned(float yDegrees, float zDegrees = 0, Vector3 position = default) =>
        Matrix4x4.CreateFromYawPitchRoll(yDegrees * MathF.PI / 180, 0, zDegrees * MathF.PI / 180) * Matrix4x4.CreateTranslation(position);

    [Theory]
    [InlineData(0f)]
    [InlineData(60f)]
    [InlineData(120f)]
    [InlineData(182f)]
    [InlineData(300f)]
    public void ACardTurnedAboutItsVerticalAxisKeepsItsFaceReadableAndShrinksByCos(float degrees)
    {
        var size = new Vector2(300, 420);
        var t = SurfaceTransform.FromWorld(Turned(degrees, position: new Vector3(-57.27f, 100, 0)), size, W, H);

        var left = t.Apply(new Vector2(0, 0));
        var right = t.Apply(new Vector2(size.X, 0));
        var bottom = t.Apply(new Vector2(0, size.Y));
        var centre = t.Apply(size / 2);

        // At 60° and at 120° the width is 300 × 0.5 = 150. The cosine is negative at 120° and
        // 182°, so the absolute value here and the left-to-right check below demand that a card
        // seen from behind is still drawn unmirrored.
        Assert.Equal(300 * MathF.Abs(MathF.Cos(degrees * MathF.PI / 180)), right.X - left.X, 2);
        Assert.True(right.X >= left.X, "the face is drawn mirrored");
        Assert.Equal(420, bottom.Y - left.Y, 2);
        Assert.Equal(540 - 57.27f, centre.X, 2);
        Assert.Equal(960 - 100, centre.Y, 2);
    }

    [Fact]
    public void ACardEdgeOnDrawsNothing()
    {
        var t = SurfaceTransform.FromWorld(Turned(90), new Vector2(300, 420), W, H);
        Assert.True(t.IsDegenerate);
    }

    [Fact]
    public void TurningAboutTheViewAxisTurnsClockwiseOnScreenForNegativeAngles()
    {
        // World y points up and the surface's y down: a turn of -90° puts the node's right edge at the bottom.
        var t = SurfaceTransform.FromWorld(Turned(0, -90), new Vector2(200, 100), W, H);
        var topRight = t.Apply(new Vector2(200, 0));
        var bottomRight = t.Apply(new Vector2(200, 100));
        Assert.Equal(540 + 50, topRight.X, 2);
        Assert.Equal(960 + 100, topRight.Y, 2);
        Assert.Equal(540 - 50, bottomRight.X, 2);
        Assert.Equal(960 + 100, bottomRight.Y, 2);
    }

    [Theory]
    // window w, h → scale, offset x, offset y
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(960, 540, 0.28125f, 328.125f, 0)]
    [InlineData(1080, 2400, 1f, 0, 240)]
    [InlineData(2160, 3840, 2f, 0, 0)]
    public void TheSurfaceIsScaledUniformlyAndCentred(float width, float height, float scale, float x, float y)
    {
        // The smaller ratio wins: 960 × 540 gives min(960/1080, 540/1920) = 0.28125, a surface
        // 303.75 wide and (960 − 303.75) / 2 = 328.125 of bar on either side.
        var box = Letterbox.Fit(width, height, W, H);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(x, box.OffsetX, 3);
        Assert.Equal(y, box.OffsetY, 3);
        var corner = box.ToWindow(new Vector2(W, H));
        Assert.Equal(width - x, corner.X, 3);
        Assert.Equal(height - y, corner.Y, 3);
        Assert.Equal(new Vector2(W / 2, H / 2), box.ToDesign(new Vector2(width / 2, height / 2)));
    }

    [Fact]
    public void PointsOnTheBarsAreOffTheSurfaceAndAMinimisedWindowMapsNothing()
    {
        var box = Letterbox.Fit(960, 540, W, H);
        Assert.False(box.Contains(new Vector2(100, 270)));
        Assert.True(box.Contains(new Vector2(480, 270)));
        // A 0 × 0 window leaves no scale to divide by, so the expected answer is the zero vector
        // rather than infinity or NaN.
        Assert.Equal(Vector2.Zero, Letterbox.Fit(0, 0, W, H).ToDesign(new Vector2(10, 10)));
    }
}
