using System.Numerics;
using System.Runtime.CompilerServices;

/// <summary>
/// Equality of position values as the model keys them: exact per component, −0 equal to +0. The hash agrees
/// with that equality and mixes the bits well enough for the lattice-like positions of generated solids.
/// </summary>
public sealed class PositionComparer : IEqualityComparer<Vector3>
{
    public static readonly PositionComparer Instance = new();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Same(Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Hash(Vector3 v)
    {
        // + 0f turns −0 into +0 so both hash alike.
        var h = (uint)BitConverter.SingleToInt32Bits(v.X + 0f) * 0x9E3779B1u;
        h = (h ^ (h >> 15) ^ (uint)BitConverter.SingleToInt32Bits(v.Y + 0f)) * 0x85EBCA77u;
        h = (h ^ (h >> 13) ^ (uint)BitConverter.SingleToInt32Bits(v.Z + 0f)) * 0xC2B2AE3Du;
        return (int)(h ^ (h >> 16));
    }

    /// <summary>The hash the diagnostic dumps print for a position value.</summary>
    public static int DumpHash(Vector3 v)
    {
        var hx = v.X == 0 ? 0 : BitConverter.SingleToInt32Bits(v.X);
        var hy = v.Y == 0 ? 0 : BitConverter.SingleToInt32Bits(v.Y);
        var hz = v.Z == 0 ? 0 : BitConverter.SingleToInt32Bits(v.Z);
        return hx ^ (hy << 2) ^ (hz >> 2);
    }

    public bool Equals(Vector3 a, Vector3 b) => Same(a, b);

    public int GetHashCode(Vector3 v) => Hash(v);
}
