namespace Velmora.Engine;

/// <summary>The game's window, where it has one: whether it fills its monitor.</summary>
public interface IWindowMode
{
    /// <summary>
    /// Whether the window is full screen. Setting it asks for the change, made before the next frame;
    /// the player's own key for it changes it too, so a switch reads it again each frame.
    /// </summary>
    bool FullScreen { get; set; }
}
