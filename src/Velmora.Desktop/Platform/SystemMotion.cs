using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.Desktop.Platform;

/// <summary>
/// Whether the desktop asks for less motion. On Linux it reads GNOME's animation switch
/// (<c>gsettings get org.gnome.desktop.interface enable-animations</c>) once, on a worker, so the first
/// frame never waits for it; until it answers, and where there is no such switch, the answer is no.
/// </summary>
internal static class SystemMotion
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    public static Func<bool> Watch(ILog log)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("VELMORA_SYSTEM_MOTION") is "full")
            return static () => false;
        var asked = Task.Run(() => AnimationsOff(log));
        return () => asked.IsCompletedSuccessfully && asked.Result;
    }

    /// <summary>Reads the switch's answer: "false" means the desktop turned its animations off.</summary>
    public static bool IsOff(string answer) => answer.Trim() == "false";

    private static bool AnimationsOff(ILog log)
    {
        var start = new ProcessStartInfo("gsettings")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in (string[])["get", "org.gnome.desktop.interface", "enable-animations"])
            start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                process.Kill();
                return false;
            }
            var off = process.ExitCode == 0 && IsOff(output.Result);
            if (off)
                log.Info("The desktop's animations are off: the game starts with reduced motion.");
            return off;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No gsettings here: no switch to follow.
            return false;
        }
    }
}
