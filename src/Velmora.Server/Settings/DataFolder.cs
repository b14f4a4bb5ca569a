namespace Velmora.Server.Settings;

/// <summary>
/// The per-user data folder the desktop game and a service started without <c>Velmora:DataDirectory</c> share:
/// <c>VELMORA_DATA_DIR</c>, else <c>$XDG_DATA_HOME/Velmora</c> or <c>~/.local/share/Velmora</c> on Linux,
/// <c>%LOCALAPPDATA%\Velmora</c> on Windows, <c>~/Library/Application Support/Velmora</c> on macOS. Always a full
/// path, whether the folder exists yet or not: never the working directory.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "Velmora";

    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable, Home());

    /// <summary>As <see cref="Resolve()"/>, from the given environment and home folder.</summary>
    internal static string Resolve(Func<string, string?> environment, string home)
    {
        if (environment("VELMORA_DATA_DIR") is { Length: > 0 } chosen)
            return Path.GetFullPath(chosen);
        string root;
        if (OperatingSystem.IsWindows())
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        else if (OperatingSystem.IsMacOS())
            root = Path.Combine(home, "Library", "Application Support");
        else
            // The XDG rules ignore relative paths.
            root = environment("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.GetFullPath(Path.Combine(root, AppFolderName));
    }

    // The framework's special folders come back empty where the folder does not exist yet; the home is asked for as
    // the system names it.
    private static string Home()
    {
        var home = Environment.GetEnvironmentVariable(OperatingSystem.IsWindows() ? "USERPROFILE" : "HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }
}
