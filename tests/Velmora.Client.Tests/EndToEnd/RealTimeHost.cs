using Velmora.Engine;

namespace Velmora.Client.Tests.EndToEnd;

/// <summary>
/// Frames at the fixed frame time, but paced by the wall clock, because the real service answers in real time:
/// game time alone would run thousands of frames before the first answer arrives.
/// </summary>
internal static class RealTimeHost
{
    public static void RunUntil(this HeadlessHost host, Func<bool> condition, string what, double wallSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"Not reached in {wallSeconds} s: {what}.");
            host.RunFrame();
            Thread.Sleep(1);
        }
    }
}
