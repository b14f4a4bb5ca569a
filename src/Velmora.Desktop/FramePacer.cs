namespace Velmora.Desktop;

/// <summary>
/// Paces frames to the display's rate, or far fewer while nothing moves in a window nobody watches.
/// Deadlines advance by whole steps, so the rate holds on average whatever the sleep's granularity;
/// with working vsync the swap already waits and the pacer sleeps next to nothing.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>The rate while idle: still enough for the game's timers, whose steps are capped at 0.1 s.</summary>
    public const double IdleHz = 10;

    private readonly long frequency;
    private readonly long activeStep;
    private readonly long idleStep;
    private long deadline = long.MinValue;

    /// <param name="refreshHz">The display's refresh rate; anything implausible paces at 60 Hz.</param>
    /// <param name="frequency">Ticks per second of the clock passed to <see cref="Wait"/>.</param>
    public FramePacer(double refreshHz, long frequency)
    {
        this.frequency = frequency;
        Hz = refreshHz is >= 30 and <= 360 ? refreshHz : 60;
        activeStep = (long)(frequency / Hz);
        idleStep = (long)(frequency / IdleHz);
    }

    public double Hz { get; }

    /// <summary>How long to wait, from <paramref name="now"/>, before the next frame starts.</summary>
    public TimeSpan Wait(long now, bool idle)
    {
        var step = idle ? idleStep : activeStep;
        deadline = deadline == long.MinValue ? now + step : deadline + step;
        // Far behind (a slow frame, a stall): start afresh instead of rushing frames to catch up.
        if (deadline < now - activeStep)
            deadline = now;
        // Leaving idle must not wait out the rest of a long idle step.
        if (!idle && deadline > now + activeStep)
            deadline = now + activeStep;
        return deadline <= now ? TimeSpan.Zero : TimeSpan.FromSeconds((deadline - now) / (double)frequency);
    }
}
