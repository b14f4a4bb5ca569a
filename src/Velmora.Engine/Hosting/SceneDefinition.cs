namespace Velmora.Engine;

/// <summary>Builds every node, widget and controller of a scene, sets their fields and binds handlers.</summary>
public abstract class SceneDefinition
{
    public abstract void Build(Scene scene);
}
