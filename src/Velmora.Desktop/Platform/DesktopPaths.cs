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

    /// <summary>
    /// Files the program can make again (its native libraries): XDG cache on Linux, Local AppData on Windows,
    /// Caches on macOS. Null without a home: a shared folder such as the temporary one would let another user
    /// put files there first.
    /// </summary>
    public static string? CacheFolder()
    {
        var home = UserHome();
        var cache = OperatingSystem.IsWindows() ? NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData))
            : OperatingSystem.IsMacOS() ? (home is null ? null : Path.Combine(home, "Library", "Caches"))
            : Xdg("XDG_CACHE_HOME") ?? (home is null ? null : Path.Combine(home, ".cache"));
        return cache is null ? null : Path.Combine(cache, AppFolderName);
    }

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

    private static string Home() => UserHome() ?? Path.GetTempPath();

    private static string? UserHome() => NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    private static string? NonEmpty(string value) => string.IsNullOrEmpty(value) ? null : value;
}
