using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>How a label is set: its size in design units, its colour and weight.</summary>
internal readonly record struct TextStyle(float Size, Color Color, bool Bold = false)
{
    /// <summary>A screen's title, gold on the felt.</summary>
    public static TextStyle Title => new(62, Palette.Gold, Bold: true);

    /// <summary>Running text of a screen or panel.</summary>
    public static TextStyle Body => new(40, Palette.Cream);

    /// <summary>A short line under a title or beside a field.</summary>
    public static TextStyle Caption => new(30, Palette.Cream);

    /// <summary>A figure that stands out: lives, score, card count.</summary>
    public static TextStyle Figure => new(70, Palette.Cream, Bold: true);
}
