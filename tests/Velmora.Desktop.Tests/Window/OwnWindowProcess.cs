using System.Reflection;
using Velmora.Desktop.Tests.Platform;

namespace Velmora.Desktop.Tests.Window;

/// <summary>
/// Runs a test's body in a child process (the Velmora.WindowHost helper) where it opens its window, the only
/// one that process ever has: Raylib does not come back cleanly from a closed window, and a second window in
/// the test process could bring the whole run down. The body's assertion failures, or a native crash, come
/// back as this test's failure.
/// </summary>
internal static class OwnWindowProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <param name="body">A static method of this assembly without parameters (a lambda would not reach the child).</param>
    public static void Run(Action body)
    {
        var method = body.Method;
        Assert.True(method.IsStatic && body.Target is null, $"{method.Name} must be a static method to run in its own process");
        using var folder = new TempFolder();
        var result = DesktopProcess.Run(HostAssembly(), folder.Path, Timeout, display: true,
            typeof(OwnWindowProcess).Assembly.Location, method.DeclaringType!.FullName!, method.Name);
        Assert.True(result.ExitCode == 0, $"{method.Name} failed in its window process: {result}");
    }

    private static string HostAssembly()
    {
        var folder = typeof(OwnWindowProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "WindowHostFolder").Value!;
        var path = Path.GetFullPath(Path.Combine(folder, "Velmora.WindowHost.dll"));
        Assert.True(File.Exists(path), $"the window host is built beside the tests: {path}");
        return path;
    }
}
