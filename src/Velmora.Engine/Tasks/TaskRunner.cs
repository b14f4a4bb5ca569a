using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// Runs the scene's tasks on the main thread. A task starts at once up to its first wait; each wait
/// resumes at its own step of the frame (see <see cref="SceneHost.RunFrame"/>).
/// </summary>
public sealed class TaskRunner
{
    // Frame times are floats: without a little slack, 300 frames of 0.01 s would not make 3 s.
    private const double TimeTolerance = 1e-5;

    private readonly Scene scene;
    private readonly List<GameTask> tasks = [];
    private long fixedStepCount;

    internal TaskRunner(Scene scene) => this.scene = scene;

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in tasks)
            {
                if (!t.IsDone)
                    n++;
            }
            return n;
        }
    }

    public GameTask Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new GameTask(owner, routine);
        if (owner.IsDestroyed)
        {
            task.Stop();
            return task;
        }
        tasks.Add(task);
        Step(task);
        return task;
    }

    internal void StopOwnedBy(Behaviour owner)
    {
        foreach (var t in tasks)
        {
            if (ReferenceEquals(t.Owner, owner))
                t.Stop();
        }
    }

    internal void StopAll()
    {
        foreach (var t in tasks)
            t.Stop();
        tasks.Clear();
    }

    internal void RunFixedStep()
    {
        fixedStepCount++;
        RunDue(WaitKind.FixedStep);
    }

    /// <summary>Resumes the tasks waiting for the next frame, for seconds, for a web exchange or a nested task.</summary>
    internal void RunFrameWaits() => RunDue(WaitKind.NextFrame);

    internal void RunEndOfFrame() => RunDue(WaitKind.EndOfFrame);

    private void RunDue(WaitKind phaseKind)
    {
        // Tasks started during this pass ran to their first wait already; they are not due before the next pass.
        var count = tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = tasks[i];
            if (!task.IsDone && IsDue(task, phaseKind))
                Step(task);
        }
        Compact();
    }

    private bool IsDue(GameTask task, WaitKind phaseKind)
    {
        switch (phaseKind)
        {
            case WaitKind.FixedStep:
                return task.Kind == WaitKind.FixedStep && task.Stamp < fixedStepCount;
            case WaitKind.EndOfFrame:
                return task.Kind == WaitKind.EndOfFrame &&
                       (task.Stamp < scene.FrameCount || task.StampPhase < FramePhase.EndOfFrame);
            default:
                return task.Kind switch
                {
                    WaitKind.NextFrame => task.Stamp < scene.FrameCount,
                    WaitKind.Seconds => scene.Time + TimeTolerance >= task.ResumeAt && (task.Stamp < scene.FrameCount || task.StampPhase < FramePhase.Tasks),
                    WaitKind.Web => task.Request!.IsDone,
                    WaitKind.Task => task.Awaited!.IsDone,
                    _ => false,
                };
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < tasks.Count; read++)
        {
            if (!tasks[read].IsDone)
                tasks[write++] = tasks[read];
        }
        if (write < tasks.Count)
            tasks.RemoveRange(write, tasks.Count - write);
    }

    private void Step(GameTask task)
    {
        task.Kind = WaitKind.None;
        task.Request = null;
        task.Awaited = null;
        while (task.Frames.Count > 0)
        {
            if (task.Owner.IsDestroyed)
            {
                task.Stop();
                return;
            }
            var routine = task.Frames.Peek();
            bool more;
            try
            {
                more = routine.MoveNext();
            }
            catch (Exception ex)
            {
                scene.ReportFailure(task.Owner.GetType().Name, "task", ex);
                task.Stop();
                return;
            }
            if (task.IsDone)
                return;
            if (!more)
            {
                task.Frames.Pop();
                continue;
            }
            if (Park(task, routine.Current))
                return;
        }
        task.IsDone = true;
    }

    /// <summary>Records what the task waits for; false when it goes straight on (a nested routine).</summary>
    private bool Park(GameTask task, object? yielded)
    {
        task.Stamp = scene.FrameCount;
        task.StampPhase = scene.Phase;
        switch (yielded)
        {
            case null:
            case WaitNextFrame:
                task.Kind = WaitKind.NextFrame;
                return true;
            case WaitSeconds s:
                task.Kind = WaitKind.Seconds;
                task.ResumeAt = scene.Time + s.Duration;
                return true;
            case WaitEndOfFrame:
                task.Kind = WaitKind.EndOfFrame;
                return true;
            case WaitFixedStep:
                task.Kind = WaitKind.FixedStep;
                task.Stamp = fixedStepCount;
                return true;
            case WaitWeb w:
                task.Kind = WaitKind.Web;
                task.Request = w.Request;
                return true;
            case WebRequest r:
                task.Kind = WaitKind.Web;
                task.Request = r;
                return true;
            case GameTask nested:
                if (nested.IsDone)
                    return false;
                task.Kind = WaitKind.Task;
                task.Awaited = nested;
                return true;
            case IEnumerator inner:
                task.Frames.Push(inner);
                return false;
            default:
                // Anything else is read as "next frame", so an unexpected value cannot stall a task.
                task.Kind = WaitKind.NextFrame;
                return true;
        }
    }
}
