using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>Small builders for input tests: widgets at a place, recording what they do.</summary>
internal static class Widgets
{
    public static Node At(this Scene scene, string name, float x, float y, float width = 100, float height = 50, Node? parent = null)
    {
        var node = scene.CreateNode(name, parent);
        node.LocalPosition = new Vector3(x, y, 0);
        node.Size = new Vector2(width, height);
        return node;
    }

    public static Button Button(this Scene scene, string name, float x, float y, List<string> clicks, Node? parent = null)
    {
        var button = scene.At(name, x, y, parent: parent).AddComponent<Button>();
        button.AddListener(() => clicks.Add(name));
        return button;
    }

    public static InputField Field(this Scene scene, string name, float x, float y, Node? parent = null) =>
        scene.At(name, x, y, parent: parent).AddComponent<InputField>();

    /// <summary>A modal panel with nothing that takes the pointer of its own: the panel alone must block.</summary>
    public static ModalPanel Modal(this Scene scene, string name, Node? parent = null) =>
        scene.At(name, 0, 0, 0, 0, parent).AddComponent<ModalPanel>();
}
