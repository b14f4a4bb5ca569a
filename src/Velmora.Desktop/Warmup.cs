using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velmora.Desktop;

/// <summary>
/// Prepares the methods the first frame runs on a worker thread while the window opens, so the main
/// thread does not wait for the JIT, nor, in a build compiled ahead of time, for the types to load and the
/// calls to bind on first use. Purely a head start: anything missed is done on first call.
/// </summary>
internal static class Warmup
{
    /// <summary>
    /// Whether the frame's code must be compiled, so the warm-up starts with the window's host. False in
    /// the installable builds, compiled ahead of time: there the preparing is lighter and waits until the
    /// scene is built, not to compete with it.
    /// </summary>
    public static bool Needed =>
#if VELMORA_READY_TO_RUN
        false;
#else
        true;
#endif

    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Prepares <paramref name="types"/> on a worker, stopping early once <paramref name="enough"/> says so.</summary>
    public static Task Start(IEnumerable<Type> types, Func<bool>? enough = null) => Task.Run(() =>
    {
        foreach (var type in types)
        {
            if (enough?.Invoke() == true)
                break;
            if (type.IsGenericTypeDefinition)
                continue;
            foreach (var method in type.GetMethods(Declared))
                Prepare(method);
            foreach (var constructor in type.GetConstructors(Declared))
                Prepare(constructor);
        }
        Platform.StartTimeline.Mark("warm-up ended");
    });

    /// <summary>
    /// The window's own types, the engine's, which every frame runs through, and the game's, whose scene
    /// is built and started on the first frame. Listed as they are
    /// enumerated, so on the worker: reading an assembly's types takes milliseconds.
    /// </summary>
    public static IEnumerable<Type> FrameTypes()
    {
        foreach (var type in typeof(Warmup).Assembly.GetTypes())
        {
            if (type.Namespace is { } ns && !ns.EndsWith(".Platform", StringComparison.Ordinal) && !ns.EndsWith(".Embedded", StringComparison.Ordinal))
                yield return type;
        }
        foreach (var type in typeof(Engine.Node).Assembly.GetTypes())
            yield return type;
        foreach (var type in typeof(Client.Scenes.VelmoraScene).Assembly.GetTypes())
            yield return type;
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0)
            return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException)
        {
            // Some methods cannot be compiled ahead of a call; they compile when first called.
        }
    }
}
