using System.Diagnostics;

namespace Velmora.Desktop.Tests.Window;

/// <summary>Runs the built desktop executable as the player would, with its files kept in a temporary folder.</summary>
internal static class DesktopProcess
{
    private static readonly string? XvfbRun = FindOnPath("xvfb-run");

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    public static bool CanOpenWindow => HasDisplay || XvfbRun is not null;

    /// <summary>The desktop's entry assembly, copied beside the tests by the project reference.</summary>
    public static string EntryAssembly => Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll");

    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(string folder, TimeSpan timeout, params string[] arguments) => Run(folder, timeout, display: true, arguments);

    /// <param name="display">False runs the game with no display at all, not even a virtual one.</param>
    public static Result Run(string folder, TimeSpan timeout, bool display, params string[] arguments) =>
        Run(EntryAssembly, folder, timeout, display, arguments);

    /// <summary>
    /// A copy of the game's entry assembly in <paramref name="folder"/>, every other file of the build linked
    /// beside it: the program's own folder (where it reads appsettings.json) is then that one. Linux only.
    /// </summary>
    public static string InstallIn(string folder)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(AppContext.BaseDirectory))
        {
            var target = Path.Combine(folder, Path.GetFileName(entry));
            if (Path.GetFileName(entry) == "appsettings.json")
                continue;
            if (entry == EntryAssembly)
                File.Copy(entry, target);
            else
                File.CreateSymbolicLink(target, entry);
        }
        return Path.Combine(folder, Path.GetFileName(EntryAssembly));
    }

    public static Result Run(string entryAssembly, string folder, TimeSpan timeout, bool display, params string[] arguments)
    {
        using var process = Start(entryAssembly, folder, display, arguments);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop did not exit within {timeout.TotalSeconds} s.\n{output.Result}\n{errors.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts the game on the display there is (no xvfb-run in between, so signals reach it) and leaves it running.</summary>
    public static Process StartOnDisplay(string folder, params string[] arguments) => Start(EntryAssembly, folder, display: false, arguments, keepDisplay: true);

    private static Process Start(string entryAssembly, string folder, bool display, string[] arguments, bool keepDisplay = false)
    {
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        if (display && !HasDisplay && XvfbRun is not null)
        {
            info.FileName = XvfbRun;
            info.ArgumentList.Add("-a");
            info.ArgumentList.Add(DotnetHost());
        }
        else
        {
            info.FileName = DotnetHost();
        }
        info.ArgumentList.Add(entryAssembly);
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        info.Environment["VELMORA_CONFIG_DIR"] = Path.Combine(folder, "config");
        info.Environment["VELMORA_DATA_DIR"] = Path.Combine(folder, "data");
        if (!display && !keepDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        return Process.Start(info) ?? throw new InvalidOperationException("The desktop process did not start.");
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private static string? FindOnPath(string name)
    {
        if (OperatingSystem.IsWindows())
            return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var path = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(path))
                return path;
        }
        return null;
    }
}
