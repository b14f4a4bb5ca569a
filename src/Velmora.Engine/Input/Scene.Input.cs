namespace Velmora.Engine;

public sealed partial class Scene
{
    /// <summary>The drop-down whose list is open; it takes all input until it closes.</summary>
    internal Dropdown? OpenDropdown { get; set; }

    /// <summary>
    /// Raised when Escape is pressed with no list open, no modal panel shown and no field focused, so the
    /// game can answer it (ask before quitting). Without a listener the host applies its own default.
    /// </summary>
    public event Action? EscapePressed;

    internal bool RaiseEscape()
    {
        var handlers = EscapePressed;
        if (handlers is null)
            return false;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex)
            {
                ReportFailure(handler.Target?.GetType().Name ?? nameof(Scene), handler.Method.Name, ex);
            }
        }
        return true;
    }
}
