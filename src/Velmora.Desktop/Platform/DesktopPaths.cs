namespace Velmora.Desktop.Platform;

/// <summary>Where this install keeps its files on each desktop system.</summary>
public static class DesktopPaths
{
    public const string AppFolderName = "Velmora";

    /// <summary>Settings: XDG config on Linux, Roaming AppData on Windows, Application Support on macOS.</summary>
    public static string ConfigFolder() =>
        Override("VELMORA_CONFIG_DIR") ?? Path.Combine(ConfigBase(), AppFolderName);

    /// <summary>Log, credentials and the embedded service's database: XDG data on Linux, Local AppData on Windows.</summary>
    public static string DataFolder() => Server.Settings.DataFolder.Resolve();

    private static string ConfigBase()
    {
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Home(), "Library", "Application Support");
        return Xdg("XDG_CONFIG_HOME") ?? Path.Combine(Home(), ".config");
    }

    // The XDG rules ignore relative paths.
    private static string? Xdg(string name)
    {
        var value = Environment.GetEnvironmentVariable(name);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : null;
    }

    private static string? Override(string name)
    {
        var value = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    private static string Home()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }
}
