namespace Velmora.Engine;

/// <summary>
/// Makes its node a modal panel. While the node is shown, the renderer dims everything drawn before it, and
/// the panel takes all pointer and keyboard input: widgets drawn before it (under it) cannot be pressed,
/// hovered, focused or reached by keys. Widgets of the panel's own subtree, and nodes drawn after it, stay
/// live. When several are shown, the one drawn last is the top one. Escape presses the top panel's
/// <see cref="CancelButton"/>; a panel without one ignores Escape.
/// </summary>
public sealed class ModalPanel : Component
{
    /// <summary>The colour laid over what lies under the panel.</summary>
    public Color Dim { get; set; } = new(0, 0, 0, 150);

    /// <summary>The button Escape presses (when clickable), usually the panel's close or "no" button.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>Whether the panel is in force: enabled and shown.</summary>
    public bool IsShown => Enabled && !IsDestroyed && Node.ActiveInHierarchy;

    protected override void RemapReferences(CloneMap map) => CancelButton = map.Remap(CancelButton);
}
