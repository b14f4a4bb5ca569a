using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>The colours of the game's look: a card table's green felt, gold, cream and two signal colours.</summary>
internal static class Palette
{
    public static readonly Color Felt = Color.Hex("#0B5D3B");
    public static readonly Color FeltDark = Color.Hex("#063823");
    public static readonly Color FeltLight = Color.Hex("#2E9C68");
    public static readonly Color Gold = Color.Hex("#F2C14E");
    public static readonly Color Cream = Color.Hex("#FFF6E0");
    public static readonly Color Ink = Color.Hex("#1B1B1B");
    public static readonly Color Red = Color.Hex("#D64545");
    public static readonly Color Green = Color.Hex("#34B36A");
    public static readonly Color Blue = Color.Hex("#3C7DD9");
    public static readonly Color Panel = Color.Hex("#0E2A1EEB");

    /// <summary>A modal panel's box: opaque, so nothing under it reads through its text.</summary>
    public static readonly Color PanelSolid = Color.Hex("#0E2A1E");
    public static readonly Color Shade = Color.Hex("#00000099");
    public static readonly Color Motif = Color.Hex("#FFFFFF14");
}
