using Velmora.Engine;

namespace Velmora.Utility;

/// <summary>
/// A controller of which one instance lives in the loaded scene, reached through <see cref="Instance"/>.
/// The state is static, one copy per T; a registered instance whose node was destroyed counts as none.
/// </summary>
public abstract class SingletonDestroyable<T> : Behaviour where T : SingletonDestroyable<T>
{
    private static T? instance;
    private static bool searchForInstance = true;
    private static Scene? searchScene;

    /// <summary>The registered instance; when none, searches the loaded scene once.</summary>
    public static T? Instance
    {
        get
        {
            if (!IsAlive(instance) && searchForInstance)
            {
                searchForInstance = false;
                instance = null;
                var found = searchScene?.FindObjectsOfType<T>();
                if (found is { Count: 1 })
                    instance = found[0];
                else if (found is { Count: > 1 })
                    searchScene!.Platform.Log.Error($"Expected exactly 1 {typeof(T).Name} but found {found.Count}.");
            }
            return IsAlive(instance) ? instance : null;
        }
    }

    public static bool IsInitialized => IsAlive(instance);

    /// <summary>
    /// Names the scene a lookup searches and allows one search in it. A scene definition calls it first
    /// thing in its build, so a lookup made before any instance registered finds the objects of that scene.
    /// </summary>
    public static void SearchIn(Scene scene)
    {
        searchScene = scene;
        searchForInstance = true;
    }

    protected override void Awake()
    {
        searchScene = Scene;
        if (IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            if (Platform.Application.IsDevelopmentEnvironment)
                Scene.DestroyImmediate(Node);
            else
                Scene.Destroy(Node);
            Platform.Log.Info(
                $"Trying to instantiate a second instance of singleton class {typeof(T).Name}. Additional Instance was destroyed");
            return;
        }
        if (!IsAlive(instance))
        {
            instance = (T)this;
            searchForInstance = false;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            searchForInstance = true;
        }
    }
}
