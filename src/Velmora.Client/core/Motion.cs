using Velmora.Engine;

namespace Velmora.Client.Core;

/// <summary>
/// The player's choices of motion and text size. Reduced motion stops the table's drifting decoration
/// and turns the card animations into a quick fade; the game's timings stay as they are. Until the
/// player chooses, the desktop's own setting decides (GNOME's animation switch, where there is one).
/// </summary>
public static class Motion
{
    /// <summary>How much larger the large text setting draws every text.</summary>
    public const float LargeTextScale = 1.25f;

    public static bool Reduced(Platform platform) =>
        platform.Settings.GetInt(SettingsKeys.ReducedMotion, -1) switch
        {
            0 => false,
            -1 => platform.SystemReducesMotion(),
            _ => true,
        };

    /// <summary>Flips the choice from what is in force now, and stores it: the player's choice wins from then on.</summary>
    public static void ToggleReduced(Platform platform) =>
        platform.Settings.SetInt(SettingsKeys.ReducedMotion, Reduced(platform) ? 0 : 1);

    public static bool LargeText(Platform platform) => platform.Settings.GetInt(SettingsKeys.TextSize, 0) != 0;

    public static void ToggleLargeText(Platform platform) =>
        platform.Settings.SetInt(SettingsKeys.TextSize, LargeText(platform) ? 0 : 1);
}
