namespace Vornak;

/// <summary>
/// The one global uniform source for code that does not own a generator (distribution sampling, mesh jitter).
/// Main thread only; seeded from the clock unless <see cref="InitState"/> fixes it.
/// </summary>
public static class SharedRandom
{
    private static Random32 source = new();

    /// <summary>Restarts the sequence from a seed (0 = from the clock); for reproducible runs and tests.</summary>
    public static void InitState(int seed) => source = new Random32(seed);

    /// <summary>Uniform float in [0, 1].</summary>
    public static float Value => source.Value;

    /// <summary>Uniform float in [minIncluded, maxIncluded].</summary>
    public static float Range(float minIncluded, float maxIncluded) => source.Range(minIncluded, maxIncluded);
}
