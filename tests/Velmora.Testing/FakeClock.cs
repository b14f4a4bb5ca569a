/*
 * Holds a fixed time that moves only when a test sets it.
 */
using Velmora.Engine;

namespace Velmora.Testing;

public sealed class FakeClock : IClock
{
    public DateTimeOffset UtcNow { get; set; } = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
}
