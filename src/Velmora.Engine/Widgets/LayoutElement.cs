namespace Velmora.Engine;

/// <summary>Marks a node as taking part in its parent's layout while enabled.</summary>
public sealed class LayoutElement : Component
{
    public float PreferredHeight { get; set; } = -1f;
    public bool IgnoreLayout { get; set; }
}
