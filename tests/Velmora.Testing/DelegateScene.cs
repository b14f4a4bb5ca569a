using Velmora.Engine;

namespace Velmora.Testing;

/// <summary>A scene built by a delegate, for engine tests.</summary>
public sealed class DelegateScene(Action<Scene> build) : SceneDefinition
{
    public int Builds { get; private set; }

    public override void Build(Scene scene)
    {
        Builds++;
        build(scene);
    }
}
