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

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Duration of the last frame in seconds.</summary>
    protected float DeltaTime => Scene.DeltaTime;

    protected Platform Platform => Scene.Platform;

    /// <summary>Starts a task owned by this behaviour's node; it runs at once up to its first wait.</summary>
    public GameTask StartTask(IEnumerator routine) => Scene.Tasks.Start(this, routine);

    public void StopAllTasks() => Scene.Tasks.StopOwnedBy(this);

    internal override void ResetForClone()
    {
        awoken = false;
        started = false;
    }
}
