using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop.Input;

/// <summary>
/// Every press and release of the left mouse button, in order. Raylib keeps only the button's state at
/// each frame, so a click shorter than a frame (a touchpad tap, a quick click on a slow frame) leaves it
/// unchanged and is lost. Where the window library's own callback can be reached, it is chained here and
/// each change is recorded as it happens; elsewhere the per-frame state is compared, as before.
/// </summary>
internal sealed unsafe class PointerButtons
{
    public const int Capacity = 64;

    private static readonly Change[] Recorded = new Change[Capacity];
    private static int recordedCount;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;


    /// <summary>A press (<see cref="Down"/>) or release at a window point.</summary>
    public readonly record struct Change(bool Down, Vector2 Window);

    /// <summary>True when every change is seen as it happens.</summary>
    public bool IsHooked { get; private set; }

    /// <summary>
    /// Hooks the open window's button events where the platform allows it (one log line otherwise).
    /// Called once the first frame is shown: reading the library's symbols need not delay it.
    /// </summary>
    public void Hook(ILog log)
    {
        if (IsHooked)
            return;
        try
        {
            var setCallback = LocalSymbols.Find("glfwSetMouseButtonCallback");
            var currentWindow = LocalSymbols.Find("glfwGetCurrentContext");
            if (setCallback != 0 && currentWindow != 0)
            {
                var window = ((delegate* unmanaged[Cdecl]<nint>)currentWindow)();
                if (window != 0)
                {
                    var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setCallback;
                    var old = set(window, &OnButton);
                    if (old != null)
                    {
                        previous = old;
                        IsHooked = true;
                        return;
                    }
                    // Raylib had set none: put things back as they were and read the state instead.
                    set(window, null);
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            log.Info($"Input: {e.GetType().Name} while hooking the mouse buttons: {e.Message}");
        }
        log.Info("Input: mouse buttons are read once per frame on this platform; a click shorter than a frame may be missed");
    }

    /// <summary>Copies the changes since the last call into <paramref name="into"/>, oldest first.</summary>
    public int Take(Span<Change> into)
    {
        if (!IsHooked)
        {
            var at = Raylib.GetMousePosition();
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
                into[0] = new Change(true, at);
            else if (Raylib.IsMouseButtonReleased(MouseButton.Left))
                into[0] = new Change(false, at);
            else
                return 0;
            return 1;
        }
        var count = Math.Min(recordedCount, into.Length);
        Recorded.AsSpan(0, count).CopyTo(into);
        recordedCount = 0;
        return count;
    }

    /// <summary>Runs inside the window library's event poll, on the main thread, once per change.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Raylib's own handler first, so its state (and the position it reports) stays as it was.
        previous(window, button, action, mods);
        if (button != 0 || action is not (0 or 1))
            return;
        // A full buffer keeps the oldest changes; only a frame stalled for many clicks could fill it.
        if (recordedCount < Capacity)
            Recorded[recordedCount++] = new Change(action == 1, Raylib.GetMousePosition());
    }
}
