using Velmora.Engine;

namespace Velmora.Testing;

/// <summary>Returns queued values first (each clamped into the asked range), then seeded random ones.</summary>
public sealed class FakeRandom(int seed = 1) : IRandom
{
    private readonly Random random = new(seed);

    public Queue<int> Next { get; } = new();
    public List<(int Min, int MaxExclusive)> Calls { get; } = [];

    public int Range(int min, int maxExclusive)
    {
        Calls.Add((min, maxExclusive));
        if (Next.Count > 0)
            return Math.Clamp(Next.Dequeue(), min, Math.Max(min, maxExclusive - 1));
        return maxExclusive <= min ? min : random.Next(min, maxExclusive);
    }
}
