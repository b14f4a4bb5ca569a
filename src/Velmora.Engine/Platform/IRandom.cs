namespace Velmora.Engine;

public interface IRandom
{
    /// <summary>A uniform integer in [min, maxExclusive).</summary>
    int Range(int min, int maxExclusive);
}

/// <summary>The shipping random source; seedable so a run can be replayed.</summary>
public sealed class SystemRandom(int? seed = null) : IRandom
{
    private readonly Random random = seed is { } s ? new Random(s) : new Random();

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);
}
