namespace Velmora.Engine;

public sealed partial class Node
{
    internal Toggle? checkmarkOf;

    /// <summary>
    /// Whether this node itself is drawn and can be hit, its parents aside: its own flag is on and it is not
    /// the tick mark of a toggle that is off. Renderers and hit testing both go by this.
    /// </summary>
    public bool IsDrawn => active && !IsDestroyed && !(checkmarkOf is { } toggle && Component.IsAlive(toggle) && !toggle.IsOn);
}
