using System.Runtime.InteropServices;

namespace Velmora.Server.Accounts;

/// <summary>
/// Lowers the calling thread's scheduling priority, so that work that can wait (password hashing) only takes
/// what the game's requests leave. Threads of .NET have no working priority on Linux, where the thread's own
/// nice value does it; elsewhere the framework's priority.
/// </summary>
internal static partial class LowPriority
{
    private const int ProcessScope = 0; // PRIO_PROCESS: on Linux, "who" may be a thread id
    private const int Nice = 10;

    public static void ForThisThread()
    {
        if (!OperatingSystem.IsLinux())
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            return;
        }
        try
        {
            // Best effort: a failure leaves the thread at the normal priority, with the bounds still in place.
            _ = SetPriority(ProcessScope, GetThreadId(), Nice);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "gettid")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int GetThreadId();

    [DllImport("libc", EntryPoint = "setpriority")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SetPriority(int which, int who, int priority);
}
