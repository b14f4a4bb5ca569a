using System.Runtime.InteropServices;

namespace Velmora.Desktop.Audio;

/// <summary>
/// ALSA prints every failed probe of a missing sound device to the terminal (some twenty lines on a machine
/// without one). The audio library probes through the same libasound, so a handler that drops those lines
/// keeps the terminal quiet; the game says once itself that it runs silent.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool silenced;

    public static void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux())
            return;
        silenced = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa))
            return;
        // Loaded for good: the handler must outlive every later call into ALSA.
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            _ = ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // The handler is variadic in C; the fixed arguments come in the same registers, the rest are never read.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
