using System.Reflection;
using System.Runtime.Loader;

// Usage: Velmora.WindowHost ASSEMBLY TYPE METHOD — calls that static method (no parameters) of the test
// assembly and exits 0 when it returns; anything it throws goes to standard error, exit 1.
// Raylib keeps native state across a closed window (its GL loader among others), and a second window in
// the same process may call into a library already unloaded: each window gets a process here.
if (args.Length != 3)
{
    Console.Error.WriteLine("Usage: Velmora.WindowHost ASSEMBLY TYPE METHOD");
    return 2;
}

var path = Path.GetFullPath(args[0]);
var assembly = new TestAssemblyContext(path).LoadFromAssemblyPath(path);
var method = assembly.GetType(args[1])?.GetMethod(args[2], BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes);
if (method is null)
{
    Console.Error.WriteLine($"No static method {args[1]}.{args[2]}() in {path}.");
    return 2;
}

// GLFW ends the process when it cannot reach the display; a server still starting or busy with many
// clients at once can refuse one connection, so wait for it a little and fail in words if it never comes.
if (!Display.Reachable(TimeSpan.FromSeconds(10)))
{
    Console.Error.WriteLine($"The display {Environment.GetEnvironmentVariable("DISPLAY")} could not be opened within 10 s.");
    return 1;
}

try
{
    method.Invoke(null, null);
    return 0;
}
catch (TargetInvocationException e) when (e.InnerException is not null)
{
    Console.Error.WriteLine(e.InnerException);
    return 1;
}

/// <summary>Resolves the test assembly's references, native libraries included, from its own build output.</summary>
internal sealed class TestAssemblyContext(string path) : AssemblyLoadContext("tests")
{
    private readonly AssemblyDependencyResolver resolver = new(path);

    protected override Assembly? Load(AssemblyName name) =>
        resolver.ResolveAssemblyToPath(name) is { } found ? LoadFromAssemblyPath(found) : null;

    protected override nint LoadUnmanagedDll(string unmanagedDllName) =>
        resolver.ResolveUnmanagedDllToPath(unmanagedDllName) is { } found ? LoadUnmanagedDllFromPath(found) : 0;
}

/// <summary>Whether an X display can be opened (true where there is no X to ask).</summary>
internal static partial class Display
{
    public static bool Reachable(TimeSpan within)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return true;
        var deadline = DateTime.UtcNow + within;
        try
        {
            while (true)
            {
                var display = XOpenDisplay(0);
                if (display != 0)
                {
                    _ = XCloseDisplay(display);
                    return true;
                }
                if (DateTime.UtcNow > deadline)
                    return false;
                Thread.Sleep(100);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
