using System.Globalization;
using Velmora.Engine;

namespace Velmora.Desktop.Platform;

/// <summary>The culture numbers are shown and parsed in: the system's, unless a setting names another.</summary>
public static class DeviceCulture
{
    public static CultureInfo Resolve(string? overrideName, ILog log)
    {
        if (string.IsNullOrWhiteSpace(overrideName))
            return CultureInfo.CurrentCulture;
        try
        {
            return CultureInfo.GetCultureInfo(overrideName.Trim(), predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            log.Error($"Unknown culture \"{overrideName}\"; using {CultureInfo.CurrentCulture.Name}.");
            return CultureInfo.CurrentCulture;
        }
    }
}
