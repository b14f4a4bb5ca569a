namespace Velmora.Engine;

public enum FillMethod { Horizontal, Vertical }

/// <summary>A coloured rectangle or picture filling the node's size.</summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The picture drawn, tinted by <see cref="Color"/>; none draws a plain rectangle.</summary>
    public Picture? Picture { get; set; }

    /// <summary>How much of the picture is drawn, 0 to 1, from the left (or bottom).</summary>
    public float FillAmount { get; set; } = 1f;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Rounded corners for plain rectangles, in local units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>When true the image takes pointer presses, so what lies below it cannot be clicked.</summary>
    public bool RaycastTarget { get; set; }
}
