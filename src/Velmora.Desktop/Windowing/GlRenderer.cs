/*
 * Asks the OpenGL driver which renderer is drawing and judges from that name whether it works on
 * the CPU. Current needs a context that is current on the calling thread, while IsSoftware only
 * compares strings, so it also serves for a name remembered from an earlier start.
 */
using System.Runtime.InteropServices;

namespace Velmora.Desktop.Windowing;

/// <summary>The OpenGL renderer's name, and whether it is a software rasteriser (no GPU draws).</summary>
internal static partial class GlRenderer
{
    private const int GlRendererName = 0x1F01;

    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "swiftshader", "software rasterizer", "basic render driver", "gdi generic", "apple software renderer"];

    /// <summary>The current context's GL_RENDERER string; null where it cannot be read.</summary>
    public static string? Current()
    {
        try
        {
            var name = OperatingSystem.IsWindows() ? GetStringWindows(GlRendererName)
                : OperatingSystem.IsMacOS() ? GetStringMac(GlRendererName)
                : GetStringLinux(GlRendererName);
            // The driver owns the returned characters, so they are copied into a managed string
            // and the pointer is not freed.
            return name == 0 ? null : Marshal.PtrToStringUTF8(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public static bool IsSoftware(string renderer)
    {
        foreach (var name in SoftwareNames)
        {
            // A substring match, because drivers add details to the name: "llvmpipe (LLVM 15, 256
            // bits)" contains "llvmpipe" and gives true.
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetStringLinux(int name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial nint GetStringWindows(int name);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static partial nint GetStringMac(int name);
}
