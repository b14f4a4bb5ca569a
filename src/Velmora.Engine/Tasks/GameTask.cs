using System.Collections;

namespace Velmora.Engine;

/// <summary>A resumable task: a routine owned by a behaviour, paused at its waits.</summary>
public sealed class GameTask
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal GameTask(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Frames.Push(routine);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; internal set; }

    internal WaitKind Kind;
    internal double ResumeAt;
    internal long Stamp;
    internal FramePhase StampPhase;
    internal WebRequest? Request;
    internal GameTask? Awaited;

    /// <summary>Ends the task; it never resumes.</summary>
    public void Stop()
    {
        IsDone = true;
        Frames.Clear();
    }
}

internal enum WaitKind
{
    None,
    NextFrame,
    Seconds,
    EndOfFrame,
    FixedStep,
    Web,
    Task,
}
