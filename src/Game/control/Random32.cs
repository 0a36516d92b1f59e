using System.Numerics;
using Engine;

namespace Vornak;

/// <summary>
/// Small deterministic xorshift generator (shifts 13, 17, 5). Each draw uses the current state as its raw value
/// and then advances, so the first draw after seeding with k is k itself. Not synchronised: one per user.
/// </summary>
public class Random32
{
    private const float TwoPow32Inv = 1f / 4294967296f;
    private const float TwoPi = 6.2831855f;

    private uint x;

    /// <param name="seed">Initial state; 0 seeds from the clock (bit 0 set, so the state is never 0).</param>
    public Random32(int seed = 0)
    {
        x = seed == 0 ? (uint)Platform.current.UtcNow.Ticks | 1u : (uint)seed;
    }

    /// <summary>The current state, then advances.</summary>
    public uint NextRaw()
    {
        var s = x;
        Next();
        return s;
    }

    /// <summary>Advances the state only.</summary>
    public void Next()
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
    }

    /// <summary>Uniform in [0, 1]; the largest states round to exactly 1.</summary>
    public float Value => (float)(NextRaw() - 1u) * TwoPow32Inv;

    /// <summary>Uniform float in [minIncluded, maxIncluded].</summary>
    public float Range(float minIncluded, float maxIncluded) =>
        (maxIncluded - minIncluded) * (float)(NextRaw() - 1u) * TwoPow32Inv + minIncluded;

    /// <summary>Uniform float in [0, maxIncluded].</summary>
    public float Next(float maxIncluded) => (float)(NextRaw() - 1u) * maxIncluded * TwoPow32Inv;

    /// <summary>Integer in [minIncluded, maxExcluded); an empty range gives the raw state offset by the minimum.</summary>
    public int Range(int minIncluded, int maxExcluded)
    {
        var s = NextRaw();
        var span = (uint)(maxExcluded - minIncluded);
        return unchecked((int)((span == 0 ? s : s % span) + (uint)minIncluded));
    }

    /// <summary>Integer in [0, maxExcluded); 0 gives the raw state.</summary>
    public int Next(int maxExcluded)
    {
        var s = NextRaw();
        var m = (uint)maxExcluded;
        return unchecked((int)(m == 0 ? s : s % m));
    }

    /// <summary>Uniform point in the unit disc.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            var angle = (float)(NextRaw() - 1u) * TwoPi * TwoPow32Inv;
            var r = MathF.Sqrt((float)(NextRaw() - 1u) * TwoPow32Inv);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }
}
