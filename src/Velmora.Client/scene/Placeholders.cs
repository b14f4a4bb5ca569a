using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>Hidden, empty entries for the screens and messages that are not built yet, so every number resolves.</summary>
internal static class Placeholders
{
    public static Node Screen(Node parent, string name)
    {
        var node = parent.CreateChild(name);
        node.Size = new System.Numerics.Vector2(VelmoraScene.Width, VelmoraScene.Height);
        node.SetActive(false);
        return node;
    }
}
