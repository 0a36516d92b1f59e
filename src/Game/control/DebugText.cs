/*
 * Formats under the invariant culture, so the comma only ever separates components, whatever the
 * machine's locale.
 */
using System.Globalization;
using System.Numerics;

namespace Vornak;

/// <summary>Four-decimal text of vectors and rotations for the controllers' debug lines.</summary>
internal static class DebugText
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string F4(Vector3 v) =>
        "(" + v.X.ToString("F4", Inv) + ", " + v.Y.ToString("F4", Inv) + ", " + v.Z.ToString("F4", Inv) + ")";

    /// <summary>
    /// Raw components, W last, not angles: identity gives (0.0000, 0.0000, 0.0000, 1.0000).
    /// </summary>
    public static string F4(Quaternion q) =>
        "(" + q.X.ToString("F4", Inv) + ", " + q.Y.ToString("F4", Inv) + ", " + q.Z.ToString("F4", Inv) + ", "
        + q.W.ToString("F4", Inv) + ")";

    /// <summary>
    /// Not padded or cut to four decimals: 0.5 stays 0.5.
    /// </summary>
    public static string Number(float x) => x.ToString(Inv);
}
