namespace Velmora.Engine;

/// <summary>What a task yields to pause. Yielding null is the same as <see cref="NextFrame"/>.</summary>
public abstract class Wait
{
    private static readonly Dictionary<float, WaitSeconds> SecondsCache = [];

    private protected Wait()
    {
    }

    /// <summary>Resumes in the tasks step of a later frame.</summary>
    public static Wait NextFrame { get; } = new WaitNextFrame();

    /// <summary>Resumes after the render step of this frame (of the next one when already past it).</summary>
    public static Wait EndOfFrame { get; } = new WaitEndOfFrame();

    /// <summary>Resumes at the next fixed step.</summary>
    public static Wait FixedStep { get; } = new WaitFixedStep();

    /// <summary>Resumes in the tasks step of the first frame at least this many seconds later.</summary>
    public static Wait Seconds(float seconds)
    {
        // Cached per value so a task that waits every frame allocates nothing.
        lock (SecondsCache)
        {
            if (!SecondsCache.TryGetValue(seconds, out var wait))
            {
                wait = new WaitSeconds(seconds);
                SecondsCache[seconds] = wait;
            }
            return wait;
        }
    }

    /// <summary>Resumes in the tasks step once the web exchange has ended.</summary>
    public static Wait For(WebRequest request) => new WaitWeb(request);
}

internal sealed class WaitNextFrame : Wait;

internal sealed class WaitEndOfFrame : Wait;

internal sealed class WaitFixedStep : Wait;

internal sealed class WaitSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

internal sealed class WaitWeb(WebRequest request) : Wait
{
    public WebRequest Request { get; } = request;
}
