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
    // Deep enough for cream text at 4.5:1.
    public static readonly Color Red = Color.Hex("#C43C3C");
    public static readonly Color Green = Color.Hex("#34B36A");
    public static readonly Color Blue = Color.Hex("#3C7DD9");

    /// <summary>A heart or a red figure drawn on a dark panel.</summary>
    public static readonly Color Heart = Color.Hex("#E85A5A");

    /// <summary>The face of the buttons that leave: a felt light enough to stand out, dark enough for cream text.</summary>
    public static readonly Color Quiet = Color.Hex("#1E7A4F");

    /// <summary>Text on a field, on any of its tints (red included): near black.</summary>
    public static readonly Color FieldInk = Color.Hex("#0A0A0A");

    /// <summary>A field's placeholder while the field is white, cream, light red or green.</summary>
    public static readonly Color Hint = Color.Hex("#505050");

    /// <summary>An error line on the felt: a pale pink that reads on the lit felt.</summary>
    public static readonly Color ErrorText = Color.Hex("#FFF0F0");

    /// <summary>The plate behind a status line drawn in pure red or green.</summary>
    public static readonly Color StatusPlate = Color.Hex("#0B0F0D");
    public static readonly Color Panel = Color.Hex("#0E2A1EEB");

    /// <summary>A modal panel's box: opaque, so nothing under it reads through its text.</summary>
    public static readonly Color PanelSolid = Color.Hex("#0E2A1E");
    public static readonly Color Shade = Color.Hex("#00000099");
    public static readonly Color Motif = Color.Hex("#FFFFFF14");
}
