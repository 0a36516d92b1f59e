using Engine;

namespace Vornak;

/// <summary>
/// The one global uniform source for code that does not own a generator (distribution sampling, mesh jitter).
/// Main thread only; seeded from the clock unless <see cref="InitState"/> fixes it.
/// </summary>
public static class SharedRandom
{
    private static Random32 source = new();
    private static int fixedSeed;
    private static uint ownSeeds;

    static SharedRandom() => EngineState.Register(() => InitState(0));

    /// <summary>Restarts the sequence from a seed (0 = from the clock); for reproducible runs and tests.</summary>
    public static void InitState(int seed)
    {
        source = new Random32(seed);
        fixedSeed = seed;
        ownSeeds = 0;
    }

    /// <summary>Uniform float in [0, 1].</summary>
    public static float Value => source.Value;

    /// <summary>Uniform float in [minIncluded, maxIncluded].</summary>
    public static float Range(float minIncluded, float maxIncluded) => source.Range(minIncluded, maxIncluded);

    /// <summary>
    /// A seed for a generator of the caller's own that would otherwise start from the clock: 0 (the clock)
    /// while the shared sequence is clock-seeded, else a seed made from the fixed one and the number of the
    /// call, so a reproducible run gets the same seeds in the same order. Draws nothing from the shared sequence.
    /// </summary>
    public static int OwnSeed()
    {
        if (fixedSeed == 0)
            return 0;
        ownSeeds++;
        // A 32-bit finaliser spreads neighbouring call numbers; bit 0 keeps the seed from being 0.
        var x = (uint)fixedSeed * 0x9E3779B9u + ownSeeds * 0x85EBCA6Bu;
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        return unchecked((int)(x | 1u));
    }
}
