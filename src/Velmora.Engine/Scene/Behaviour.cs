using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// A controller on a node. Lifecycle: <see cref="Awake"/> when created, <see cref="Start"/> once before the
/// node's first frame while shown, <see cref="Update"/> every frame while shown, <see cref="OnDestroy"/>.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool awoken;
    internal bool started;

    public bool HasStarted => started;

    protected virtual void Awake()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Duration of the last frame in seconds.</summary>
    protected float DeltaTime => Scene.DeltaTime;

    protected Platform Platform => Scene.Platform;

    /// <summary>Starts a task owned by this behaviour's node; it runs at once up to its first wait.</summary>
    public GameTask StartTask(IEnumerator routine) => Scene.Tasks.Start(this, routine);

    public void StopAllTasks() => Scene.Tasks.StopOwnedBy(this);

    internal void InvokeAwake() => Awake();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeOnDestroy() => OnDestroy();

    internal override void ResetForClone()
    {
        awoken = false;
        started = false;
    }
}
