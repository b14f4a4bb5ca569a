using System.Runtime.InteropServices;

namespace Velmora.Desktop.Windowing;

/// <summary>
/// How many threads Mesa's software rasteriser may use. By default it starts one per processor and wakes
/// them all for every frame, which on a many-core machine costs more than the drawing itself for a window
/// of this size; a few suffice to draw a full-screen frame well within 1/60 s. A GPU driver ignores the
/// variable, and a value the player set is kept.
/// </summary>
internal static partial class SoftwareThreads
{
    public const string Variable = "LP_NUM_THREADS";
    public const int Most = 4;

    /// <summary>The value to set before the window opens; null to leave the environment as it is.</summary>
    public static string? Choose(string? current, int processors) =>
        string.IsNullOrEmpty(current) ? Math.Clamp(processors, 1, Most).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

    /// <summary>Sets the variable in the process's own environment, where the native driver reads it.</summary>
    public static void Limit()
    {
        // .NET keeps its own copy of the environment on Unix: only libc's reaches the driver.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return;
        try
        {
            var value = Choose(Marshal.PtrToStringUTF8(GetEnv(Variable)), Environment.ProcessorCount);
            if (value is not null)
                _ = SetEnv(Variable, value, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libc to ask: the driver keeps its default.
        }
    }

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
