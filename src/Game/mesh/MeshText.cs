using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

/// <summary>Text forms shared by the mesh diagnostics: vectors as "(x, y, z)" with a fixed number of decimals.</summary>
internal static class MeshText
{
    public static string V(Vector3 v, int decimals)
    {
        var f = "F" + decimals.ToString(CultureInfo.InvariantCulture);
        return "(" + v.X.ToString(f, CultureInfo.InvariantCulture) + ", " + v.Y.ToString(f, CultureInfo.InvariantCulture)
            + ", " + v.Z.ToString(f, CultureInfo.InvariantCulture) + ")";
    }

    public static string V(Vector2 v, int decimals)
    {
        var f = "F" + decimals.ToString(CultureInfo.InvariantCulture);
        return "(" + v.X.ToString(f, CultureInfo.InvariantCulture) + ", " + v.Y.ToString(f, CultureInfo.InvariantCulture) + ")";
    }

    /// <summary>A stable per-object number for the dumps.</summary>
    public static int Id(object o) => RuntimeHelpers.GetHashCode(o);

    public static string Hex(int id) => id.ToString("X", CultureInfo.InvariantCulture);
}
