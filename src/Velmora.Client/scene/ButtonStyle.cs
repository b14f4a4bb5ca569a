using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>A button's face colour, its caption colour and the caption's size.</summary>
internal readonly record struct ButtonStyle(Color Face, Color Text, float FontSize = 44)
{
    /// <summary>The main action of a screen.</summary>
    public static ButtonStyle Gold => new(Palette.Gold, Palette.Ink);

    /// <summary>A lower guess, a purchase, a refusal.</summary>
    public static ButtonStyle Red => new(Palette.Red, Palette.Cream);

    /// <summary>A higher guess, a confirmation.</summary>
    public static ButtonStyle Green => new(Palette.Green, Palette.Ink);

    /// <summary>Back, close, later: the buttons that leave.</summary>
    public static ButtonStyle Quiet => new(Palette.Quiet, Palette.Cream);
}
