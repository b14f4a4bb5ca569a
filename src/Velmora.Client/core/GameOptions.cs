using System.Globalization;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Core;

/// <summary>The build's settings the scene needs, read once per load from the configuration.</summary>
public sealed record GameOptions
{
    public static readonly int DefaultVersionNumber = AppVersion.Number;
    public const string DefaultAdvertisingGameId = "4120381";
    public const string DefaultStorePageAddress = "https://play.google.com/store/apps/details?id=com.velmora.game";
    public const string DefaultDownloadPageAddress = DefaultStorePageAddress;

    /// <summary>The version of this build, compared with the one the server notice names.</summary>
    public int VersionNumber { get; init; } = DefaultVersionNumber;

    public string AdvertisingGameId { get; init; } = DefaultAdvertisingGameId;
    public string StorePageAddress { get; init; } = DefaultStorePageAddress;
    public string DownloadPageAddress { get; init; } = DefaultDownloadPageAddress;

    /// <summary>The options of <paramref name="configuration"/>; a value that does not read keeps its default, with a log line.</summary>
    public static GameOptions From(IReadOnlyDictionary<string, string> configuration, ILog log)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(log);
        var options = new GameOptions();
        if (configuration.TryGetValue(ConfigurationKeys.VersionNumber, out var version))
        {
            if (int.TryParse(version, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
                options = options with { VersionNumber = number };
            else
                log.Error($"{ConfigurationKeys.VersionNumber} is not an integer; version {options.VersionNumber} is used.");
        }
        if (configuration.TryGetValue(ConfigurationKeys.AdvertisingGameId, out var gameId) && gameId.Length > 0)
            options = options with { AdvertisingGameId = gameId };
        if (Address(configuration, ConfigurationKeys.StorePageAddress, log) is { } store)
            options = options with { StorePageAddress = store };
        if (Address(configuration, ConfigurationKeys.DownloadPageAddress, log) is { } download)
            options = options with { DownloadPageAddress = download };
        return options;
    }

    // Only web addresses are opened: anything else handed to the system's opener could start a program.
    private static string? Address(IReadOnlyDictionary<string, string> configuration, string key, ILog log)
    {
        if (!configuration.TryGetValue(key, out var text) || text.Length == 0)
            return null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            return uri.AbsoluteUri;
        log.Error($"{key} is not an http(s) address; the default is used.");
        return null;
    }
}
