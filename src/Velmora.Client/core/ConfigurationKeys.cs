namespace Velmora.Client.Core;

/// <summary>
/// Every key of the build's configuration (appsettings.json, <c>VELMORA__…</c> variables, <c>--Velmora:…</c>
/// switches), as the game and the desktop read it.
/// </summary>
public static class ConfigurationKeys
{
    /// <summary>Base address of the web service; none starts the embedded one.</summary>
    public const string ServiceBaseAddress = "ServiceBaseAddress";

    /// <summary>The version number the server notice is compared with.</summary>
    public const string VersionNumber = "VersionNumber";

    /// <summary>The advertising service's game identifier (seven digits).</summary>
    public const string AdvertisingGameId = "Adverts:GameId";

    /// <summary>Which advertising provider the desktop uses.</summary>
    public const string AdvertisingProvider = "Adverts:Provider";

    /// <summary>How long a house advert lasts, in seconds.</summary>
    public const string AdvertisingSeconds = "Adverts:Seconds";

    /// <summary>A placement the desktop shows once, as soon as it is ready, without the game asking (to look at a house advert).</summary>
    public const string AdvertisingPreview = "Adverts:Preview";

    /// <summary>The game's page in the store, opened by the review prompt.</summary>
    public const string StorePageAddress = "StorePageAddress";

    /// <summary>Where a new version of the game is downloaded, opened by the update notice.</summary>
    public const string DownloadPageAddress = "DownloadPageAddress";

    /// <summary>The number culture used to read and write amounts.</summary>
    public const string Culture = "Culture";

    /// <summary>Path of the TrueType font of the desktop.</summary>
    public const string Font = "Font";
}
