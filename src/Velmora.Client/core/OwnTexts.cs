namespace Velmora.Client.Core;

/// <summary>
/// The game's own texts, the ones the phrase tables do not hold, in French and English; pick one with
/// <see cref="Language.Pick(Velmora.Engine.Platform, OwnText)"/>.
/// </summary>
public static class OwnTexts
{
    // The verdict beside the glow of a guess, so it does not rest on green and red alone.
    public static readonly OwnText Right = new("✓ JUSTE", "✓ RIGHT");
    public static readonly OwnText Wrong = new("✕ RATÉ", "✕ WRONG");

    // The keys shown under the table's guesses.
    public static readonly OwnText LessKeys = new("touches ← ↓", "keys ← ↓");
    public static readonly OwnText MoreKeys = new("touches → ↑", "keys → ↑");
    public static readonly OwnText EqualKeys = new("touches Espace, E", "keys Space, E");

    // The settings panel's entries.
    public static readonly OwnText ReducedMotionOn = new("ANIMATIONS : RÉDUITES", "MOTION : REDUCED");
    public static readonly OwnText ReducedMotionOff = new("ANIMATIONS : NORMALES", "MOTION : FULL");
    public static readonly OwnText LargeTextOn = new("TEXTE : GRAND", "TEXT : LARGE");
    public static readonly OwnText LargeTextOff = new("TEXTE : NORMAL", "TEXT : NORMAL");

    // The help overlay.
    public static readonly OwnText HelpTitle = new("TOUCHES", "KEYS");
    public static readonly OwnText HelpClose = new("FERMER", "CLOSE");
    public static readonly OwnText HelpTab = new("Tab / Maj+Tab : contrôle suivant / précédent", "Tab / Shift+Tab: next / previous control");
    public static readonly OwnText HelpArrows = new("Flèches : se déplacer dans une rangée", "Arrows: move along a row");
    public static readonly OwnText HelpPress = new("Espace / Entrée : appuyer, cocher, ouvrir une liste", "Space / Enter: press, tick, open a list");
    public static readonly OwnText HelpEscape = new("Échap : fermer le panneau, ou quitter", "Escape: close the panel, or quit");
    public static readonly OwnText HelpFullScreen = new("F11 : plein écran", "F11: full screen");
    public static readonly OwnText HelpHelp = new("F1 ou ? : cette aide", "F1 or ?: this help");
    public static readonly OwnText HelpEnter = new("Entrée : ", "Enter: ");

    /// <summary>A key's name as the help and the buttons' hints show it.</summary>
    public static OwnText KeyName(Velmora.Engine.Key key) => key switch
    {
        Velmora.Engine.Key.Left => new("←", "←"),
        Velmora.Engine.Key.Right => new("→", "→"),
        Velmora.Engine.Key.Up => new("↑", "↑"),
        Velmora.Engine.Key.Down => new("↓", "↓"),
        Velmora.Engine.Key.Space => new("Espace", "Space"),
        Velmora.Engine.Key.Enter => new("Entrée", "Enter"),
        Velmora.Engine.Key.Escape => new("Échap", "Esc"),
        _ => new(key.ToString(), key.ToString()),
    };
}
