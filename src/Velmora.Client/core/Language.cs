using Velmora.Engine;

namespace Velmora.Client.Core;

/// <summary>The interface languages, as the "langue" setting stores them.</summary>
public enum ShownLanguage
{
    French = 0,
    English = 1,
}

/// <summary>
/// The one way to ask which language the interface shows. It is read at the moment a text is shown, so
/// a change in the settings panel shows at the next frame.
/// </summary>
public static class Language
{
    /// <summary>The stored choice: 0 French, any other value English.</summary>
    public static ShownLanguage Of(ISettingsStore settings) =>
        settings.GetInt(SettingsKeys.Langue, 0) != 0 ? ShownLanguage.English : ShownLanguage.French;

    public static bool IsEnglish(ISettingsStore settings) => Of(settings) == ShownLanguage.English;

    public static bool IsEnglish(Platform platform) => IsEnglish(platform.Settings);

    /// <summary>Stores the choice.</summary>
    public static void Set(ISettingsStore settings, ShownLanguage language) =>
        settings.SetInt(SettingsKeys.Langue, (int)language);

    /// <summary>The text in the shown language.</summary>
    public static string Pick(Platform platform, string french, string english) =>
        IsEnglish(platform) ? english : french;

    /// <summary>One of our own texts in the shown language.</summary>
    public static string Pick(Platform platform, OwnText text) => IsEnglish(platform) ? text.English : text.French;
}

/// <summary>A text of our own (not of the phrase tables), in both languages.</summary>
public readonly record struct OwnText(string French, string English);
