namespace Velmora.Engine;

public enum TextAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>Text drawn in the node's rectangle.</summary>
public sealed class Label : Component
{
    private string text = "";

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            // Keeping the old reference when the text is equal lets renderers cache per reference.
            if (!string.Equals(text, value, StringComparison.Ordinal))
            {
                text = value;
                Version++;
            }
        }
    }

    /// <summary>Increases whenever the text changes.</summary>
    public int Version { get; private set; }

    public float FontSize { get; set; } = 40f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    /// <summary>Breaks lines at blanks to fit the node's width.</summary>
    public bool Wrap { get; set; }

    public bool Bold { get; set; }

    /// <summary>A motif drawn with a font (a row of suits), not text to read: readability checks pass it by.</summary>
    public bool Decorative { get; set; }

    /// <summary>Shrinks the text to fit the node's rectangle instead of overflowing.</summary>
    public bool ShrinkToFit { get; set; } = true;
}
