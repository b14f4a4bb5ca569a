using System.Diagnostics;

namespace Velmora.Desktop.Tests.Window;

/// <summary>Runs the built desktop executable as the player would, with its files kept in a temporary folder.</summary>
internal static class DesktopProcess
{
    /// <summary>Whether the tests run on a display of their own (DISPLAY set, or a system that always has one).</summary>
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    /// <summary>Whether a window can open: on the display there is, or on a virtual X server the tests start.</summary>
    public static bool CanOpenWindow => HasDisplay || VirtualDisplay.Available;

    /// <summary>The desktop's entry assembly, copied beside the tests by the project reference.</summary>
    public static string EntryAssembly => Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll");

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        /// <summary>The exit code and everything the game printed, for a failing test's message.</summary>
        public override string ToString() => $"exit code {ExitCode}\n--- standard output:\n{Output}\n--- standard error:\n{Errors}";
    }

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

    /// <summary>As <see cref="Run(string, TimeSpan, string[])"/>, with environment variables set (a null value removes one).</summary>
    public static Result Run(string folder, TimeSpan timeout, IReadOnlyDictionary<string, string?> environment, params string[] arguments)
    {
        using var process = Start(EntryAssembly, folder, display: true, arguments, environment);
        return Finish(process, timeout);
    }

    public static Result Run(string entryAssembly, string folder, TimeSpan timeout, bool display, params string[] arguments)
    {
        using var process = Start(entryAssembly, folder, display, arguments);
        return Finish(process, timeout);
    }

    /// <summary>
    /// The least time a game is given: on a machine loaded with other builds and tests a scripted run of a few
    /// hundred frames at a software renderer's pace can take minutes; the limit is there to catch a game that hangs.
    /// </summary>
    private static readonly TimeSpan LeastTimeout = TimeSpan.FromMinutes(5);

    private static Result Finish(Process process, TimeSpan timeout)
    {
        if (timeout < LeastTimeout)
            timeout = LeastTimeout;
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

    /// <summary>Starts the game and leaves it running (a test that signals it, or starts a second one beside it).</summary>
    public static Process StartOnDisplay(string folder, params string[] arguments) => Start(EntryAssembly, folder, display: true, arguments);

    /// <summary>Starts the game on the X display named <paramref name="display"/> (a test's own) and leaves it running.</summary>
    public static Process StartOn(string display, string folder, params string[] arguments) =>
        Start(EntryAssembly, folder, display: false, arguments, new Dictionary<string, string?> { ["DISPLAY"] = display });

    /// <summary>
    /// VELMORA_TEST_GAME names a published game file to run in place of the built entry assembly: the window
    /// tests then check the installable build (trimmed, compiled ahead of time) as a player gets it.
    /// </summary>
    private static readonly string? PublishedGame = Environment.GetEnvironmentVariable("VELMORA_TEST_GAME") is { Length: > 0 } game ? Path.GetFullPath(game) : null;

    private static Process Start(string entryAssembly, string folder, bool display, string[] arguments,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var published = PublishedGame is not null && entryAssembly == EntryAssembly;
        var info = new ProcessStartInfo
        {
            FileName = published ? PublishedGame! : DotnetHost(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        if (!published)
            info.ArgumentList.Add(entryAssembly);
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        info.Environment["VELMORA_CONFIG_DIR"] = Path.Combine(folder, "config");
        info.Environment["VELMORA_DATA_DIR"] = Path.Combine(folder, "data");
        if (!display)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        else if (!HasDisplay)
        {
            info.Environment["DISPLAY"] = VirtualDisplay.Name
                ?? throw new InvalidOperationException("No display: the virtual X server did not start. " + VirtualDisplay.Failure);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                info.Environment.Remove(name);
            else
                info.Environment[name] = value;
        }
        return Process.Start(info) ?? throw new InvalidOperationException("The desktop process did not start.");
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
