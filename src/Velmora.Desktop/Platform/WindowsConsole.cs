using System.Runtime.InteropServices;

namespace Velmora.Desktop.Platform;

/// <summary>
/// The Windows build is a windowed program, which has no console of its own: started from a console, it
/// writes to that one (--help, --version, the log's lines), and started from Explorer, to none.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows())
            _ = AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
