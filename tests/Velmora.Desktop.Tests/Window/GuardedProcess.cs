using System.Diagnostics;

namespace Velmora.Desktop.Tests.Window;

/// <summary>The test run's own X servers and window managers: started so that they never outlive it.</summary>
internal static class GuardedProcess
{
    /// <summary>
    /// Starts the program under a shell that stops it when this process's end of its input closes, even if the
    /// test run is killed. Its output and errors are redirected, for the caller to read.
    /// </summary>
    public static Process Start(string program, IEnumerable<string> arguments, string? display = null)
    {
        var info = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("\"$0\" \"$@\" & child=$!; read -r _; kill $child");
        info.ArgumentList.Add(program);
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        if (display is not null)
            info.Environment["DISPLAY"] = display;
        return Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
    }

    /// <summary>The program's path on PATH, or null.</summary>
    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, program)))
                return Path.Combine(dir, program);
        }
        return null;
    }
}
