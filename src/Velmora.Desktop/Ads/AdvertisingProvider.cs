/*
 * Turns the adverts' configuration entries into the one IAdvertising the game runs with. Create
 * chooses by provider name; the house provider alone takes a duration and a preview placement, so
 * those two entries are read, and their faults logged, only on that path. An unusable text ends in
 * a log line and a default rather than an exception.
 */
using System.Globalization;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Desktop.Ads;

/// <summary>Picks the advertising provider the configuration names; a bad value is logged and the default used.</summary>
internal static class AdvertisingProvider
{
    public const float LongestSeconds = 120;

    public static IAdvertising Create(IReadOnlyDictionary<string, string> configuration, ILog log)
    {
        // A missing key becomes an empty string, which selects the house adverts just as "house"
        // does. Only the switch sees lower case, so the error below quotes the name as typed.
        var name = configuration.GetValueOrDefault(ConfigurationKeys.AdvertisingProvider)?.Trim() ?? "";
        switch (name.ToLowerInvariant())
        {
            case "none":
                log.Info("Adverts: turned off (Adverts:Provider none); no advert is ever ready");
                return new NoAdvertising(log);
            case "instant":
                log.Info("Adverts: instant (Adverts:Provider instant); every advert counts as watched at once");
                return new InstantAdvertising(log);
            case "house" or "":
                break;
            default:
                log.Error($"Adverts: unknown provider '{name}' in {ConfigurationKeys.AdvertisingProvider} (house, none or instant); the game's own adverts are shown");
                break;
        }
        return new HouseAdvertising(log, Seconds(configuration, log), Preview(configuration, log));
    }

    private static float Seconds(IReadOnlyDictionary<string, string> configuration, ILog log)
    {
        if (!configuration.TryGetValue(ConfigurationKeys.AdvertisingSeconds, out var text) || string.IsNullOrWhiteSpace(text))
            return HouseAdvertising.DefaultSeconds;
        // Both ends count: "1" and "120" pass, "0.5" does not, and NaN fails the comparisons. The
        // invariant culture reads "12.5" alike on every device.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 1 && seconds <= LongestSeconds)
            return seconds;
        log.Error($"Adverts: {ConfigurationKeys.AdvertisingSeconds} '{text}' is not a number of seconds from 1 to {LongestSeconds:0}; adverts last {HouseAdvertising.DefaultSeconds:0} s");
        return HouseAdvertising.DefaultSeconds;
    }

    private static string? Preview(IReadOnlyDictionary<string, string> configuration, ILog log)
    {
        if (!configuration.TryGetValue(ConfigurationKeys.AdvertisingPreview, out var text) || string.IsNullOrWhiteSpace(text))
            return null;
        var index = Placements.IndexOf(text.Trim());
        // Hands on the list's own entry, not the typed text.
        if (index >= 0)
            return Placements.All[index];
        log.Error($"Adverts: {ConfigurationKeys.AdvertisingPreview} '{text}' names no placement ({string.Join(", ", Placements.All)}); nothing is previewed");
        return null;
    }
}
