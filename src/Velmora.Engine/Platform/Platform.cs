using System.Globalization;

namespace Velmora.Engine;

/// <summary>The platform services a scene runs against; real ones on the desktop, fakes in tests.</summary>
public sealed record Platform
{
    public required ISettingsStore Settings { get; init; }
    public required ICredentialStore Credentials { get; init; }
    public required IWebClient Web { get; init; }
    public required IAudio Audio { get; init; }
    public required IAdvertising Advertising { get; init; }
    public required IApplication Application { get; init; }
    public required IRandom Random { get; init; }
    public required IClock Clock { get; init; }
    public required ILog Log { get; init; }

    /// <summary>The game's window; null where there is none (a headless host).</summary>
    public IWindowMode? Window { get; init; }

    /// <summary>The device's number culture: how numbers are parsed and written for the player.</summary>
    public CultureInfo NumberCulture { get; init; } = CultureInfo.CurrentCulture;

    /// <summary>
    /// Whether the desktop asks programs for less motion (GNOME's animation switch turned off, for one).
    /// Asked when needed; it may learn the answer a moment after the start.
    /// </summary>
    public Func<bool> SystemReducesMotion { get; init; } = static () => false;

    /// <summary>Build settings (service address, advertising id, store page, version) by key.</summary>
    public IReadOnlyDictionary<string, string> Configuration { get; init; } = new Dictionary<string, string>();
}
