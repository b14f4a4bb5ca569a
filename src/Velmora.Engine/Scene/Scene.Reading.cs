namespace Velmora.Engine;

public sealed partial class Scene
{
    /// <summary>
    /// How much larger than their own size every text is drawn (1 normal; the player's large text
    /// setting raises it). A text that would no longer fit its box is shrunk back to fit, as always.
    /// </summary>
    public float TextScale { get; set; } = 1f;
}
